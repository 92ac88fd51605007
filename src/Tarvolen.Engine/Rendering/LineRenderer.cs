using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>A polyline through points in world space (or in the transform's space), drawn as a band of a given width.</summary>
public sealed class LineRenderer : Behaviour
{
    private readonly List<Vector3> positions = [];

    /// <summary>The colour of the whole band.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The band's width in world units.</summary>
    public float Width { get; set; } = 0.02f;

    /// <summary>When false the points are in this object's own space and move with it.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>How many points the line has; raising it adds points at the origin, lowering it drops the last ones.</summary>
    public int PositionCount
    {
        get => positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (positions.Count < value)
            {
                positions.Add(Vector3.Zero);
            }

            if (positions.Count > value)
            {
                positions.RemoveRange(value, positions.Count - value);
            }
        }
    }

    /// <summary>Moves point <paramref name="index"/>, in the space <see cref="UseWorldSpace"/> says.</summary>
    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    /// <summary>Point <paramref name="index"/> as it was given, in the space <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>The point in world space, whichever space it was given in.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    /// <summary>Joins what the window host draws, from the next drawn frame.</summary>
    protected override void OnEnable() => RenderWorld.Add(this);

    /// <summary>Leaves what the window host draws.</summary>
    protected override void OnDisable() => RenderWorld.Remove(this);
}
