/*
 * Turns pointer callbacks into a colour change and two events. Entering and leaving set the
 * image's colour, if there is one; a click and a press are passed on to subscribers, and a release
 * is only logged.
 */
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>A link's image: it lights up while the pointer is over it and tells its listeners of clicks and presses.</summary>
public sealed class HyperLinkTextImage : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public Image? textImage;

    /// <summary>
    /// Written only when the pointer leaves, so until then the image keeps the colour it was given
    /// elsewhere.
    /// </summary>
    public Color normalColor = Color.White;

    public Color highlightColor = Color.White;

    public event Action? OnPointerClickEvent;

    /// <summary>
    /// Raised at the press itself, without waiting for the release.
    /// </summary>
    public event Action? OnPointerDownEvent;

    public void OnPointerEnter(PointerEventData eventData)
    {
        Log.Info("OnPointerEnter");
        if (textImage is not null)
        {
            textImage.Color = highlightColor;
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        Log.Info("OnPointerExit");
        if (textImage is not null)
        {
            textImage.Color = normalColor;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        Log.Info("OnPointerClick");
        OnPointerClickEvent?.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Log.Info("OnPointerDown");
        OnPointerDownEvent?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData) => Log.Info("OnPointerUp");
}
