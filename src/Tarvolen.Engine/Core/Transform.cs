using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is left-handed:
/// +X right, +Y up, +Z forward, and a positive turn about an axis is clockwise when looking along it.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private long stamp;

    /// <summary>
    /// The latest change to this transform or any parent, so a world-space cache (a collider's) refreshes only when
    /// its own chain moved, not whenever anything in the scene did.
    /// </summary>
    internal long WorldStamp
    {
        get
        {
            var latest = stamp;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                latest = Math.Max(latest, p.stamp);
            }

            return latest;
        }
    }

    /// <summary>
    /// How many static colliders' world poses depend on this transform (it or a child of it carries one). A change
    /// to a watched transform tells the physics world's statics to look again; the others never make it look.
    /// </summary>
    internal int Watchers { get; set; }

    private void Touch()
    {
        // Stamps only need to rise along one loop's hierarchies, so each loop counts its own.
        var loop = GameObject.Loop;
        stamp = ++loop.TransformVersion;
        if (Watchers != 0)
        {
            loop.WatchedVersion++;
        }
    }

    /// <summary>The transform this one is placed in, or null at the top of the hierarchy.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The direct children, in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The children as the list itself, for loops on the frame path that must not box an enumerator.</summary>
    internal List<Transform> ChildList => children;

    /// <summary>How many direct children there are.</summary>
    public int ChildCount => children.Count;

    /// <summary>The direct child at <paramref name="index"/>, in attach order; out of range throws.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>The position relative to the parent, in the parent's units (metres at the top).</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Touch();
        }
    }

    /// <summary>The rotation relative to the parent; a value set is normalised.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Touch();
        }
    }

    /// <summary>The scale relative to the parent, per axis; a change lays the canvases out again.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Touch();
            GameObject.Loop.SceneVersion++;
        }
    }

    /// <summary>Maps a point in this object's space to its parent's: scale, then rotation, then translation (row vectors).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Maps a point in this object's space to the world (row vectors: point * matrix).</summary>
    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>The position in the world, in metres; setting it moves the local position so the object lands there under its parent.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(Parent.LocalToWorld, out var toParent);
            LocalPosition = Vector3.Transform(value, toParent);
        }
    }

    /// <summary>The rotation in the world; setting it sets the local rotation that gives it under the parent.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The scale in the world, ignoring any shear a rotated parent may add.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    /// <summary>The object's forward direction (+Z turned by <see cref="Rotation"/>) in world space, of unit length.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's right direction (+X turned by <see cref="Rotation"/>) in world space, of unit length.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's up direction (+Y turned by <see cref="Rotation"/>) in world space, of unit length.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The topmost transform above this one, or this one when it has no parent.</summary>
    public Transform Root => Parent is null ? this : Parent.Root;

    /// <summary>Maps a point in this object's space (scale, rotation and position included) to the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Maps a world point into this object's space; the inverse of <see cref="TransformPoint"/>.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Turns a direction from this object's space into the world; scale and position do not affect it.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves the object by <paramref name="worldOffset"/> in world space.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns about <paramref name="axis"/> (in world space) by <paramref name="degrees"/>.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f) * Rotation;

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null) => Rotation = Rotations.LookRotation(target - Position, worldUp ?? Vector3.UnitY);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (or to the top when null). With
    /// <paramref name="worldPositionStays"/> the object keeps its place in the world.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{GameObject.Name} cannot become a child of its own descendant.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        GameObject.HierarchyMoved();
        Touch();
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            LocalScale = parent is null ? scale : scale / parent.LossyScale;
        }

        GameObject.HierarchyChanged();
    }

    /// <summary>A child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        var rest = path.AsSpan();
        while (current is not null)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            current = current.ChildNamed(part);
            if (slash < 0)
            {
                break;
            }

            rest = rest[(slash + 1)..];
        }

        return current;
    }

    private Transform? ChildNamed(ReadOnlySpan<char> name)
    {
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.IsDestroyed && name.SequenceEqual(c.GameObject.Name))
            {
                return c;
            }
        }

        return null;
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
        GameObject.HierarchyMoved();
        Touch();
    }
}
