using System.Collections;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Moves an alpha towards a target at a constant speed, one step a frame, and calls back on arrival. A new fade
/// replaces the running one, whose callback then never runs.
/// </summary>
public class Fader : Behaviour
{
    public float alpha;
    public float defaultFadingSpeed;
    public float fadeEndingAlpha;
    public Action? onFadeEnded;
    public Coroutine? fadeRoutine;

    // Tells a routine whether it still owns the fade, even when its callback started the next one inside its first step.
    private int fadeNumber;

    public virtual float Alpha
    {
        get => alpha;
        set => alpha = value;
    }

    public void FadeIn(Action? onFadeEnded) => FadeIn(1f, defaultFadingSpeed, onFadeEnded);

    public void FadeOut(Action? onFadeEnded) => FadeOut(0f, defaultFadingSpeed, onFadeEnded);

    public void FadeIn(float fadeEndingAlpha, float fadingSpeed, Action? onFadeEnded) =>
        Begin(fadeEndingAlpha, onFadeEnded, FadeInRoutine(fadingSpeed));

    public void FadeOut(float fadeEndingAlpha, float fadingSpeed, Action? onFadeEnded) =>
        Begin(fadeEndingAlpha, onFadeEnded, FadeOutRoutine(fadingSpeed));

    private void Begin(float target, Action? callback, IEnumerator routine)
    {
        if (fadeRoutine is not null)
        {
            StopCoroutine(fadeRoutine);
            fadeRoutine = null;
        }

        onFadeEnded = callback;
        fadeEndingAlpha = target;
        var number = ++fadeNumber;
        var started = StartCoroutine(routine);
        if (number != fadeNumber)
        {
            // The callback, run in the first step, began a newer fade: this one has had its say.
            StopCoroutine(started);
        }
        else if (started.IsRunning)
        {
            fadeRoutine = started;
        }
    }

    protected virtual IEnumerator FadeInRoutine(float fadingSpeed) => Fade(fadingSpeed, rising: true);

    protected virtual IEnumerator FadeOutRoutine(float fadingSpeed) => Fade(fadingSpeed, rising: false);

    private IEnumerator Fade(float fadingSpeed, bool rising)
    {
        var number = fadeNumber;
        while (rising ? Alpha < fadeEndingAlpha : Alpha > fadeEndingAlpha)
        {
            Alpha = rising ? Alpha + fadingSpeed * Time.DeltaTime : Alpha - fadingSpeed * Time.DeltaTime;
            yield return null;
        }

        Alpha = fadeEndingAlpha;
        onFadeEnded?.Invoke();
        yield return null;
        if (number == fadeNumber)
        {
            fadeRoutine = null;
        }
    }
}
