using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// A dark see-through plate behind a world label, so the label reads over any wall, floor or pillar of a map; it
/// shows exactly while the label has text.
/// </summary>
public sealed class LabelPlate : Behaviour
{
    public TextMesh? label;

    public GameObject? plate;

    /// <summary>Puts a plate of <paramref name="size"/> world units, its centre <paramref name="offset"/> from the label, just behind it.</summary>
    public static LabelPlate Behind(TextMesh label, Vector2 size, Vector2 offset)
    {
        var plate = new GameObject(label.GameObject.Name + " Plate");
        plate.Transform.Position = label.Transform.Position + new Vector3(offset.X, offset.Y, 0.05f);
        plate.Transform.LocalScale = new Vector3(size.X, size.Y, 0.01f);
        var renderer = plate.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Cube;
        renderer.SharedMaterial = new Material(Look.Background.WithAlpha(0.62f)) { Unlit = true, Transparent = true };
        var follower = label.GameObject.AddComponent<LabelPlate>();
        follower.label = label;
        follower.plate = plate;
        plate.SetActive(false);
        return follower;
    }

    protected override void LateUpdate()
    {
        if (label is not null && plate is not null && plate.ActiveSelf != (label.Text.Length > 0))
        {
            plate.SetActive(label.Text.Length > 0);
        }
    }

    protected override void OnDestroy()
    {
        if (IsLive(plate))
        {
            Destroy(plate);
        }
    }
}
