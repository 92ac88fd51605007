using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// A small tween animation: tracks that each move one value from where it is when the clip starts to a target,
/// over their own delay and duration. Build one with the chained helpers and give it to an <see cref="Animator"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Track> tracks = [];

    /// <summary>A track: when the clip starts, <c>Begin</c> reads the start value and returns the setter for 0–1.</summary>
    public sealed record Track(float Delay, float Duration, Ease Ease, Func<Action<float>> Begin);

    /// <summary>The clip's tracks in the order they were added; they run side by side, each after its own delay.</summary>
    public IReadOnlyList<Track> Tracks => tracks;

    /// <summary>Seconds from the clip's start until its last track ends; 0 for an empty clip.</summary>
    public float Length => tracks.Count == 0 ? 0 : tracks.Max(t => t.Delay + t.Duration);

    /// <summary>Adds a track of <paramref name="duration"/> seconds (negative counts as 0) starting <paramref name="delay"/> seconds into the clip; <paramref name="begin"/> runs when the track starts and returns the setter for the eased progress from 0 to 1. Returns the clip for chaining.</summary>
    public AnimationClip Add(float duration, Func<Action<float>> begin, Ease ease = Ease.OutCubic, float delay = 0)
    {
        tracks.Add(new Track(delay, Math.Max(0, duration), ease, begin));
        return this;
    }

    /// <summary>Moves an element's anchored position from where it is when the track starts to <paramref name="to"/>, in canvas units.</summary>
    public AnimationClip Move(RectTransform target, Vector2 to, float duration, Ease ease = Ease.OutCubic, float delay = 0) =>
        Add(duration, () =>
        {
            var from = target.AnchoredPosition;
            return t => target.AnchoredPosition = Vector2.Lerp(from, to, t);
        }, ease, delay);

    /// <summary>Fades a canvas group's alpha from its value when the track starts to <paramref name="to"/> (0 to 1).</summary>
    public AnimationClip Fade(CanvasGroup target, float to, float duration, Ease ease = Ease.OutCubic, float delay = 0) =>
        Add(duration, () =>
        {
            var from = target.Alpha;
            return t => target.Alpha = from + (to - from) * t;
        }, ease, delay);

    /// <summary>Scales a transform evenly from its local scale when the track starts to <paramref name="to"/> on every axis.</summary>
    public AnimationClip Scale(Transform target, float to, float duration, Ease ease = Ease.OutCubic, float delay = 0) =>
        Add(duration, () =>
        {
            var from = target.LocalScale;
            return t => target.LocalScale = Vector3.Lerp(from, new Vector3(to), t);
        }, ease, delay);

    /// <summary>Changes a graphic's colour from its colour when the track starts to <paramref name="to"/>.</summary>
    public AnimationClip Tint(Graphic target, Color to, float duration, Ease ease = Ease.OutCubic, float delay = 0) =>
        Add(duration, () =>
        {
            var from = target.Color;
            return t => target.Color = Color.Lerp(from, to, t);
        }, ease, delay);

    /// <summary>Sets a scene object active or inactive when the track's time comes.</summary>
    public AnimationClip SetActive(GameObject target, bool active, float delay = 0) =>
        Add(0, () => t =>
        {
            if (t >= 1)
            {
                target.SetActive(active);
            }
        }, Ease.Linear, delay);

    /// <summary>The eased progress for a linear progress <paramref name="t"/>, which is clamped to 0–1; 0 maps to 0 and 1 to 1, with <see cref="Ease.OutBack"/> passing beyond 1 on the way.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
            _ => t,
        };
    }
}
