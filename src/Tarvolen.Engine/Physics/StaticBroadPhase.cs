using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// The static colliders sorted into a grid of cubic cells, so a moving sphere looks only at the statics that reach
/// the cells it overlaps. A static goes into a cell when the cell's bounding sphere touches the shape itself (not
/// just the shape's bounding box), so the empty inside of a wall made of many tilted slabs holds nothing. The grid
/// is rebuilt only when a static is added, removed or moved; a static too large for the grid is always looked at.
/// </summary>
internal sealed class StaticBroadPhase
{
    /// <summary>A static spanning more cells than this is tested against every sphere instead.</summary>
    private const int MaxCellsPerStatic = 4096;

    /// <summary>Cells are this many times the largest moving sphere's radius across.</summary>
    private const float CellsPerRadius = 4f;

    /// <summary>Slack on every grid test, so rounding can never leave out a static that touches.</summary>
    private const float Slack = 1e-3f;

    private readonly List<Collider> built = [];
    private readonly List<Pose> poses = [];
    private readonly List<(long World, int Shape)> seen = [];
    private readonly Dictionary<long, (int Start, int Count)> cells = [];
    private readonly List<(long Cell, int Static)> entries = [];
    private readonly List<int> wide = [];

    // The transforms whose changes can move a built static, and the watch version the statics were last checked at.
    private readonly List<Transform> watched = [];
    private long checkedVersion = -1;
    private int checkedList = -1;
    private int[] cellStatics = [];
    private int[] stamps = [];
    private int stamp;
    private float cellSize;

    /// <summary>How many times the grid was built; a step that moves nothing static leaves it alone.</summary>
    public int Builds { get; private set; }

    private readonly record struct Pose(Vector3 Center, Vector3 Extents, Quaternion Rotation);

    /// <summary>
    /// Brings the grid up to date with the statics of this step, in the order the contacts test them;
    /// <paramref name="listVersion"/> changes whenever the list may hold other statics than before.
    /// </summary>
    public void Update(List<Collider> statics, int listVersion, float largestRadius)
    {
        if (statics.Count == 0)
        {
            built.Clear();
            Watch();
            checkedList = -1;
            return;
        }

        // The same statics as last time and none of them moved, resized or re-parented: nothing to look at.
        if (checkedVersion == GameLoop.Current.WatchedVersion && checkedList == listVersion && cellSize >= largestRadius)
        {
            return;
        }

        if (!Matches(statics) || cellSize <= 0 || cellSize < largestRadius)
        {
            Build(statics, largestRadius);
        }

        // A transform may have moved into or out of a static's chain; watch the chains as they are now.
        Watch();
        checkedVersion = GameLoop.Current.WatchedVersion;
        checkedList = listVersion;
    }

    private void Watch()
    {
        foreach (var t in watched)
        {
            t.Watchers--;
        }

        watched.Clear();
        foreach (var c in built)
        {
            for (var t = c.Transform; t is not null; t = t.Parent)
            {
                t.Watchers++;
                watched.Add(t);
            }
        }
    }

    private bool Matches(List<Collider> statics)
    {
        if (statics.Count != built.Count)
        {
            return false;
        }

        for (var i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (!ReferenceEquals(c, built[i]))
            {
                return false;
            }

            // Nothing on the static's transform chain and nothing of its shape changed: it has not moved, and its
            // pose need not be worked out again (that walks the chain three times for every static, every step).
            var key = (c.Transform.WorldStamp, c.ShapeVersion);
            if (key == seen[i])
            {
                continue;
            }

            if (PoseOf(c) != poses[i])
            {
                return false;
            }

            seen[i] = key;
        }

        return true;
    }

    private static Pose PoseOf(Collider c) => c switch
    {
        BoxCollider box => new Pose(box.WorldCenter, box.WorldHalfExtents, box.WorldRotation),
        SphereCollider sphere => new Pose(sphere.WorldCenter, new Vector3(sphere.WorldRadius), Quaternion.Identity),
        _ => default,
    };

    private void Build(List<Collider> statics, float largestRadius)
    {
        Builds++;
        built.Clear();
        poses.Clear();
        seen.Clear();
        entries.Clear();
        cells.Clear();
        wide.Clear();
        cellSize = MathF.Max(CellsPerRadius * largestRadius, 1e-2f);
        if (stamps.Length < statics.Count)
        {
            stamps = new int[statics.Count];
        }

        var circumradius = cellSize * MathF.Sqrt(3) / 2 + Slack;
        for (var s = 0; s < statics.Count; s++)
        {
            var collider = statics[s];
            built.Add(collider);
            seen.Add((collider.Transform.WorldStamp, collider.ShapeVersion));
            var pose = PoseOf(collider);
            poses.Add(pose);
            var reach = collider is BoxCollider ? Reach(pose) : pose.Extents;
            var min = CellOf(pose.Center - reach - new Vector3(Slack));
            var max = CellOf(pose.Center + reach + new Vector3(Slack));
            if ((long)(max.X - min.X + 1) * (max.Y - min.Y + 1) * (max.Z - min.Z + 1) > MaxCellsPerStatic)
            {
                wide.Add(s);
                continue;
            }

            for (var x = min.X; x <= max.X; x++)
            {
                for (var y = min.Y; y <= max.Y; y++)
                {
                    for (var z = min.Z; z <= max.Z; z++)
                    {
                        var centre = new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * cellSize;
                        if (Distance(collider, pose, centre) <= circumradius)
                        {
                            entries.Add((Key(x, y, z), s));
                        }
                    }
                }
            }
        }

        // Entries of one cell side by side, statics in their order within it.
        entries.Sort(static (a, b) => a.Cell != b.Cell ? a.Cell.CompareTo(b.Cell) : a.Static.CompareTo(b.Static));
        if (cellStatics.Length < entries.Count)
        {
            cellStatics = new int[entries.Count];
        }

        for (var i = 0; i < entries.Count; i++)
        {
            cellStatics[i] = entries[i].Static;
            if (i == 0 || entries[i].Cell != entries[i - 1].Cell)
            {
                cells[entries[i].Cell] = (i, 1);
            }
            else
            {
                var (start, count) = cells[entries[i].Cell];
                cells[entries[i].Cell] = (start, count + 1);
            }
        }
    }

    /// <summary>Half the world-axis extent of a rotated box.</summary>
    private static Vector3 Reach(Pose pose)
    {
        var m = Matrix4x4.CreateFromQuaternion(pose.Rotation);
        var h = pose.Extents;
        return new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
    }

    /// <summary>How far a point lies from the shape (0 inside it).</summary>
    private static float Distance(Collider collider, Pose pose, Vector3 point)
    {
        if (collider is BoxCollider box)
        {
            var local = box.ToBox(point);
            return Vector3.Distance(local, Vector3.Clamp(local, -pose.Extents, pose.Extents));
        }

        return MathF.Max(0, Vector3.Distance(point, pose.Center) - pose.Extents.X);
    }

    /// <summary>
    /// The statics that a sphere at <paramref name="center"/> of <paramref name="radius"/> could touch, with an
    /// index above <paramref name="after"/>, in ascending order, into <paramref name="found"/>.
    /// </summary>
    public void Query(Vector3 center, float radius, int after, List<int> found)
    {
        found.Clear();
        if (built.Count == 0)
        {
            return;
        }

        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }

        var reach = new Vector3(radius + Slack);
        var min = CellOf(center - reach);
        var max = CellOf(center + reach);
        if ((long)(max.X - min.X + 1) * (max.Y - min.Y + 1) * (max.Z - min.Z + 1) > MaxCellsPerStatic)
        {
            // A sphere too large for the grid looks at everything, as a static too large for it is looked at by all.
            for (var s = after + 1; s < built.Count; s++)
            {
                found.Add(s);
            }

            return;
        }

        for (var x = min.X; x <= max.X; x++)
        {
            for (var y = min.Y; y <= max.Y; y++)
            {
                for (var z = min.Z; z <= max.Z; z++)
                {
                    if (!cells.TryGetValue(Key(x, y, z), out var cell))
                    {
                        continue;
                    }

                    for (var i = cell.Start; i < cell.Start + cell.Count; i++)
                    {
                        Take(cellStatics[i], after, found);
                    }
                }
            }
        }

        for (var i = 0; i < wide.Count; i++)
        {
            Take(wide[i], after, found);
        }

        // Insertion sort: a handful at most, and the contacts must run in the statics' own order.
        for (var i = 1; i < found.Count; i++)
        {
            var v = found[i];
            var j = i - 1;
            while (j >= 0 && found[j] > v)
            {
                found[j + 1] = found[j];
                j--;
            }

            found[j + 1] = v;
        }
    }

    private void Take(int s, int after, List<int> found)
    {
        if (s > after && stamps[s] != stamp)
        {
            stamps[s] = stamp;
            found.Add(s);
        }
    }

    private (int X, int Y, int Z) CellOf(Vector3 p) => (Index(p.X), Index(p.Y), Index(p.Z));

    private int Index(float v)
    {
        var i = v / cellSize;
        // Far-off or broken positions land in the outermost cells rather than overflowing.
        return float.IsNaN(i) ? 0 : (int)MathF.Floor(Math.Clamp(i, -1_000_000f, 1_000_000f));
    }

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
