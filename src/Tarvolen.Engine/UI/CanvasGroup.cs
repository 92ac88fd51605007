namespace Tarvolen.Engine;

/// <summary>Fades and switches a whole branch of UI: the alphas of all groups above an element multiply.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>The branch's opacity, from 0 (invisible) to 1 (as drawn); values outside are clamped. It multiplies with groups above.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false the controls below ignore the pointer, though they still show.</summary>
    public bool Interactable
    {
        get;
        set
        {
            field = value;
            Canvas.LayoutChanged();
        }
    } = true;

    /// <summary>When false the pointer passes through this branch to what lies behind it.</summary>
    public bool BlocksRaycasts
    {
        get;
        set
        {
            field = value;
            Canvas.LayoutChanged();
        }
    } = true;

    /// <summary>The alpha an element is drawn with: the product of the enabled groups on it and above it.</summary>
    public static float EffectiveAlpha(GameObject element)
    {
        var result = 1f;
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    result *= group.alpha;
                }
            }
        }

        return result;
    }

    /// <summary>Whether every group above the element lets it take pointer input.</summary>
    public static bool AllowsInput(GameObject element)
    {
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group && (!group.Interactable || !group.BlocksRaycasts))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
