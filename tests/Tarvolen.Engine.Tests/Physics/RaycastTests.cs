/*
 * Checks which collider a ray or line reports, and at what distance, point and normal. Sphere and
 * Box place named objects along the Z axis, and the static Physics calls then answer for the world
 * of the host that the test instance holds. Most casts start at the origin and look along +Z, so
 * an expected distance is the centre's Z less half the collider's depth. Later tests change a
 * collider between casts to show that the next cast sees the change.
 */
using System.Numerics;

namespace Tarvolen.Engine.Tests.Physics;

public class RaycastTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static GameObject Sphere(string name, Vector3 at, float radius = 0.5f, int layer = Layers.Default)
    {
        var o = new GameObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o;
    }

    /// <summary>
    /// Rotation is optional because a struct such as Quaternion cannot have Identity as a default
    /// parameter value; null stands for no turn.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, Vector3 size, Quaternion? rotation = null)
    {
        var o = new GameObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// Each row names a setup that the test's switch builds; a null name means no hit, and its
    /// distance is not looked at. A ball of radius 0.5 at 10 is met at 9.5, so a maximum of 9
    /// misses it while exactly 9.5 still hits.
    /// </summary>
    public static TheoryData<string, float, int, string?, float> Cases => new()
    {
        // what is in front of the origin, max length, mask, expected hit, expected distance
        { "one ball at 10", float.PositiveInfinity, Layers.DefaultRaycastLayers, "near", 9.5f },
        { "one ball at 10", 9f, Layers.DefaultRaycastLayers, null, 0f },
        { "one ball at 10", 9.5f, Layers.DefaultRaycastLayers, "near", 9.5f },
        { "behind the ray", float.PositiveInfinity, Layers.AllLayers, null, 0f },
        { "off to the side", float.PositiveInfinity, Layers.AllLayers, null, 0f },
        { "closest of several", float.PositiveInfinity, Layers.AllLayers, "near", 9.5f },
        { "masked near ball", float.PositiveInfinity, 1 << Layers.Aimable, "far", 19.5f },
        { "ignore-raycast layer", float.PositiveInfinity, Layers.DefaultRaycastLayers, null, 0f },
        { "origin inside a ball", float.PositiveInfinity, Layers.AllLayers, "far", 19.5f },
        { "disabled collider", float.PositiveInfinity, Layers.AllLayers, "far", 19.5f },
        { "inactive object", float.PositiveInfinity, Layers.AllLayers, "far", 19.5f },
        { "turned wall", float.PositiveInfinity, Layers.AllLayers, "wall", 4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_reports_the_first_collider_it_may_see(string setup, float maxDistance, int mask, string? expected, float distance)
    {
        switch (setup)
        {
            case "one ball at 10":
                Sphere("near", new(0, 0, 10));
                break;
            case "behind the ray":
                Sphere("near", new(0, 0, -10));
                break;
            // The ball's edge stays 1.5 units away from the ray.
            case "off to the side":
                Sphere("near", new(2, 0, 10));
                break;
            // The far ball is made first, so the order of making cannot pass for the order of
            // distance. The side ball is nearest along Z but lies 3 units above the ray.
            case "closest of several":
                Sphere("far", new(0, 0, 20));
                Sphere("near", new(0, 0, 10));
                Sphere("side", new(0, 3, 5));
                break;
            // Layers are numbers and masks are bits, hence the shift in the row's mask. The near
            // ball stays on the default layer, outside that mask, and must not hide the far one.
            case "masked near ball":
                Sphere("near", new(0, 0, 10));
                Sphere("far", new(0, 0, 20), layer: Layers.Aimable);
                break;
            case "ignore-raycast layer":
                Sphere("near", new(0, 0, 10), layer: Layers.IgnoreRaycast);
                break;
            // A ray that starts inside a collider does not report it, neither at distance 0 nor
            // where the ray leaves it.
            case "origin inside a ball":
                Sphere("around", Vector3.Zero, radius: 2f);
                Sphere("far", new(0, 0, 20));
                break;
            case "disabled collider":
                Sphere("near", new(0, 0, 10)).GetComponent<SphereCollider>()!.Enabled = false;
                Sphere("far", new(0, 0, 20));
                break;
            case "inactive object":
                Sphere("near", new(0, 0, 10)).SetActive(false);
                Sphere("far", new(0, 0, 20));
                break;
            // The quarter turn lays the box's 2-unit width along the ray, so the front face stands
            // at 5 - 1 = 4. Without the turn its 8-unit depth would put the face at 1, which is
            // how the row tells that rotation counts.
            case "turned wall":
                // A 1-unit-thick wall turned a quarter about the up axis still faces the ray with its 4-unit side.
                Box("wall", new(0, 0, 5), new(2, 1, 8), Rotations.Euler(0, 90, 0));
                break;
        }

        // The full name is needed because plain Physics would mean the test namespace here.
        var hit = Tarvolen.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info, maxDistance, mask);

        Assert.Equal(expected is not null, hit);
        if (expected is not null)
        {
            Assert.Equal(expected, info.GameObject.Name);
            Assert.Equal(distance, info.Distance, 3);
            Assert.Equal(distance, info.Point.Z, 3);
            // The normal points out of the surface, back towards the origin of the ray.
            Assert.Equal(-1f, info.Normal.Z, 3);
        }
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    public void Moving_a_colliders_centre_after_a_hit_moves_the_next_hit(string shape)
    {
        // Both shapes face the ray 0.5 in front of their centre; the first cast caches the world shape.
        Collider collider = shape == "sphere"
            ? Sphere("shape", new(0, 0, 10)).GetComponent<SphereCollider>()!
            : Box("shape", new(0, 0, 10), Vector3.One).GetComponent<BoxCollider>()!;
        Assert.True(Tarvolen.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var before));

        // Only the collider's own offset changes and the transform stays put, so a cache watching
        // the transform alone would still answer 9.5. The new centre is at 7, its front at 6.5.
        collider.Center = new Vector3(0, 0, -3);

        Assert.True(Tarvolen.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var after));
        Assert.Equal(9.5f, before.Distance, 3);
        Assert.Equal(6.5f, after.Distance, 3);
    }

    [Fact]
    public void A_collider_moved_to_another_layer_or_added_after_a_cast_is_hit_by_its_new_layer_only()
    {
        var near = Sphere("near", new(0, 0, 10));
        var aimable = 1 << Layers.Aimable;
        // A cast that finds nothing comes first, so that anything the world keeps per layer exists
        // before the ball changes its layer.
        Assert.False(Tarvolen.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: aimable));

        near.Layer = Layers.Aimable;
        Assert.True(Tarvolen.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, layerMask: aimable));
        Assert.Equal("near", hit.GameObject.Name);
        // The old layer must let go of the ball as well, or it would be found under both masks.
        Assert.False(Tarvolen.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: 1 << Layers.Default));

        // One made after the casts, in front of the first, on its layer.
        Sphere("nearer", new(0, 0, 5), layer: Layers.Aimable);
        Assert.True(Tarvolen.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: aimable));
        Assert.Equal("nearer", hit.GameObject.Name);
    }

    [Fact]
    public void A_line_test_is_blocked_by_what_lies_between_but_not_by_the_collider_it_starts_in()
    {
        var ball = Sphere("ball", new(0, 0, 0));
        var camera = new Vector3(0, 0, -10);

        // True means blocked. The line starts at the ball's centre, and the ball itself does not
        // count.
        Assert.False(Tarvolen.Engine.Physics.Linecast(ball.Transform.Position, camera));

        Box("pillar", new(0, 0, -5), new(1, 4, 1));
        Assert.True(Tarvolen.Engine.Physics.Linecast(ball.Transform.Position, camera, out var hit));
        Assert.Equal("pillar", hit.GameObject.Name);
        // The pillar fills Z from -5.5 to -4.5, so a line that ends at -4 stops half a unit short
        // of it.
        Assert.False(Tarvolen.Engine.Physics.Linecast(ball.Transform.Position, new Vector3(0, 0, -4)));
    }
}
