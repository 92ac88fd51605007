/*
 * Keeps a ring of orbs instantiated from a template and turns it frame by frame. Setting OrbCount
 * grows or shrinks the list through Rebuild, which also colours the orbs; Update then spaces
 * whatever the list holds evenly around the circle and advances the shared angle. The template and
 * both colours need to be in place before OrbCount is set, because only a rebuild reads them.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>A turning ring of preview orbs: as many as the level's balls, every other one in the target colour.</summary>
public class RotatingOrbs : Behaviour
{
    public Color targetColor = Color.White;
    public Color nonTargetColor = Color.White;
    public Template? orbTemplate;
    public List<GameObject>? orbs;
    public float rotationRadius = 1f;

    /// <summary>Radians per second.</summary>
    public float rotationSpeed;

    /// <summary>The angle of orb 0 in radians; it grows without bound.</summary>
    public float currentRotationAngle;

    public int orbCount;

#pragma warning disable CA1044 // Write-only by design: the selector sets them and nothing reads them back.
    public float RotationSpeed
    {
        set => rotationSpeed = value;
    }

    public int OrbCount
    {
        set => Rebuild(value);
    }
#pragma warning restore CA1044

    private void Rebuild(int n)
    {
        // Checked before any state changes, so a negative count leaves the current ring intact.
        ArgumentOutOfRangeException.ThrowIfNegative(n, nameof(OrbCount));
        orbCount = n;
        orbs ??= [];
        while (orbs.Count < n)
        {
            if (orbTemplate is null)
            {
                throw new InvalidOperationException($"RotatingOrbs on '{GameObject.Name}' has no orb template.");
            }

            var orb = Instantiate(orbTemplate, Transform);
            SetColor(orb, nonTargetColor);
            orbs.Add(orb);
        }

        // Trimming from the end keeps the remaining indices, and so their alternating colours,
        // unchanged.
        while (orbs.Count > n)
        {
            var last = orbs[^1];
            orbs.RemoveAt(orbs.Count - 1);
            Destroy(last);
        }

        // New orbs start in the non-target colour, so painting even indices is enough: n = 5
        // paints 0, 2 and 4.
        for (var i = 0; i < n; i += 2)
        {
            SetColor(orbs[i], targetColor);
        }
    }

    protected override void Update()
    {
        if (orbs is not { Count: > 0 })
        {
            return;
        }

        var step = 2f * MathF.PI / orbs.Count;
        for (var i = 0; i < orbs.Count; i++)
        {
            var a = currentRotationAngle + step * i;
            // With Y upwards, angle 0 puts orb 0 at the top, (0, radius), and a growing angle
            // turns the ring clockwise.
            var local = new Vector3(rotationRadius * MathF.Sin(a), rotationRadius * MathF.Cos(a), 0);
            var orb = orbs[i];
            orb.Transform.LocalPosition = local;
            // UI layout runs from the rect transform, whose Y grows downwards.
            if (orb.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(local.X, -local.Y);
            }
        }

        currentRotationAngle += rotationSpeed * Time.DeltaTime;
    }

    private static void SetColor(GameObject orb, Color color)
    {
        // The orb's own image wins over a child's.
        var image = orb.GetComponent<Image>() ?? orb.GetComponentInChildren<Image>(includeInactive: true)
            ?? throw new InvalidOperationException($"The preview orb '{orb.Name}' has no UI image.");
        image.Color = color;
    }
}
