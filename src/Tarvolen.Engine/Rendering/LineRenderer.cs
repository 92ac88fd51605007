using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>A polyline through points in world space (or in the transform's space), drawn as a band of a given width.</summary>
public sealed class LineRenderer : Behaviour
{
    private readonly List<Vector3> positions = [];

    public Color Color { get; set; } = Color.White;

    public float Width { get; set; } = 0.02f;

    /// <summary>When false the points are in this object's own space and move with it.</summary>
    public bool UseWorldSpace { get; set; } = true;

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

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>The point in world space, whichever space it was given in.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);
}
