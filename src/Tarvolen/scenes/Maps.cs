using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The training scene's maps, one template each, built around the map loader's origin (the centre of the balls'
/// wander sphere). Every map keeps clear of the sphere and of the view of it, stays dark and muted behind the pale
/// balls, and has no green, the colour of the balls to follow.
/// </summary>
public static class Maps
{
    /// <summary>Nothing of a map comes nearer the wander sphere's centre than this: the sphere, a ball's radius and room to spare.</summary>
    public const float ClearRadius = 23f;

    /// <summary>Where the floor of the rooms lies below the wander sphere's centre.</summary>
    public const float FloorDepth = 24f;

    /// <summary>The maps by <see cref="MapIndex"/>, for the map loader.</summary>
    public static Template[] All() => [Observatory(), Hall(), Plain()];

    /// <summary>Map 0: a tall tiled room in slate blue with thin light edges.</summary>
    public static Template Observatory() => new("Observatory", map =>
    {
        Sky(map, Color.FromHex("#0E1628"), 0.004f);
        var min = new Vector3(-46, -FloorDepth, -54);
        var max = new Vector3(46, 30, 40);
        Room(map.Transform, min, max,
            floor: new Material(Color.FromHex("#3A4A68")) { MainTexture = PhysicsDemoScene.FloorTexture, MainTextureScale = new Vector2(23, 23) },
            walls: new Material(Color.FromHex("#263553")),
            backWall: new Material(Color.FromHex("#20304C")),
            ceiling: new Material(Color.FromHex("#1A2540")));
        Edges(map.Transform, min, max, Color.FromHex("#5C7FB070"));

        // Slim columns along the side walls give the room its depth without coming near the balls.
        var column = new Material(Color.FromHex("#2E4064"));
        for (var z = -30f; z <= 30f; z += 20f)
        {
            Block(map.Transform, "Column", new Vector3(min.X + 2.5f, (min.Y + max.Y) / 2, z), new Vector3(3, max.Y - min.Y, 3), column);
            Block(map.Transform, "Column", new Vector3(max.X - 2.5f, (min.Y + max.Y) / 2, z), new Vector3(3, max.Y - min.Y, 3), column);
        }
    });

    /// <summary>Map 1, the Assessment map: an even, plain grey-blue hall, the same for every assessment.</summary>
    public static Template Hall() => new("Assessment Hall", map =>
    {
        Sky(map, Color.FromHex("#15171F"), 0.003f);
        var min = new Vector3(-42, -FloorDepth, -54);
        var max = new Vector3(42, 28, 36);
        Room(map.Transform, min, max,
            floor: new Material(Color.FromHex("#3A3E4E")),
            walls: new Material(Color.FromHex("#2C303D")),
            backWall: new Material(Color.FromHex("#272A36")),
            ceiling: new Material(Color.FromHex("#22252F")));
        Edges(map.Transform, min, max, Color.FromHex("#8C8FB060"));

        // A low skirting band on the back wall: a quiet horizon line, far below and behind the balls.
        Block(map.Transform, "Skirting", new Vector3(0, min.Y + 1.5f, max.Z - 0.6f), new Vector3(max.X - min.X, 3, 0.8f), new Material(Color.FromHex("#353A4C")));
    });

    /// <summary>Map 2: an open plain at dusk, with low hills on the horizon and standing stones at the sides.</summary>
    public static Template Plain() => new("Dusk Plain", map =>
    {
        Sky(map, Color.FromHex("#1E2442"), 0.006f);
        var t = map.Transform;
        Block(t, "Ground", new Vector3(0, -FloorDepth - 0.5f, 60), new Vector3(600, 1, 400), new Material(Color.FromHex("#3B3450")));

        // Unlit, so the hills read as flat silhouettes against the sky, the farthest palest.
        var hills = new[] { Color.FromHex("#2A2C4C"), Color.FromHex("#30304F"), Color.FromHex("#272842") };
        var random = new Random(11);
        for (var i = 0; i < 9; i++)
        {
            var x = -180 + i * 45 + random.Next(-10, 10);
            var width = 70 + random.Next(0, 40);
            var height = 18 + random.Next(0, 16);
            var hill = Shape(t, "Hill", PrimitiveMesh.Sphere, new Vector3(x, -FloorDepth, 150 + random.Next(0, 40)),
                new Vector3(width, height, 40), new Material(hills[i % hills.Length]) { Unlit = true });
            hill.Transform.Rotation = Rotations.Euler(0, random.Next(-20, 20), 0);
        }

        var stone = new Material(Color.FromHex("#4A4560"));
        var stones = new[] { new Vector3(-38, 0, -6), new Vector3(-44, 0, 22), new Vector3(39, 0, 4), new Vector3(47, 0, 30), new Vector3(-60, 0, 48), new Vector3(62, 0, 56) };
        foreach (var at in stones)
        {
            var height = 10 + random.Next(0, 10);
            var block = Block(t, "Standing Stone", new Vector3(at.X, -FloorDepth + height / 2f, at.Z), new Vector3(3 + random.Next(0, 3), height, 2.5f), stone);
            block.Transform.Rotation = Rotations.Euler(0, random.Next(-30, 30), random.Next(-5, 5));
        }
    });

    private static void Sky(GameObject map, Color color, float fog)
    {
        var sky = map.AddComponent<TrainingSceneParts.MapSky>();
        sky.clearColor = color;
        sky.fogDensity = fog;
    }

    /// <summary>A closed box from <paramref name="min"/> to <paramref name="max"/>; the walls have no colliders, so nothing in the room blocks a ray.</summary>
    private static void Room(Transform parent, Vector3 min, Vector3 max, Material floor, Material walls, Material backWall, Material ceiling)
    {
        const float t = 0.5f;
        var size = max - min;
        var centre = (min + max) / 2;
        Block(parent, "Floor", new Vector3(centre.X, min.Y - t / 2, centre.Z), new Vector3(size.X, t, size.Z), floor);
        Block(parent, "Ceiling", new Vector3(centre.X, max.Y + t / 2, centre.Z), new Vector3(size.X, t, size.Z), ceiling);
        Block(parent, "Left Wall", new Vector3(min.X - t / 2, centre.Y, centre.Z), new Vector3(t, size.Y, size.Z), walls);
        Block(parent, "Right Wall", new Vector3(max.X + t / 2, centre.Y, centre.Z), new Vector3(t, size.Y, size.Z), walls);
        Block(parent, "Back Wall", new Vector3(centre.X, centre.Y, max.Z + t / 2), new Vector3(size.X, size.Y, t), backWall);
        Block(parent, "Front Wall", new Vector3(centre.X, centre.Y, min.Z - t / 2), new Vector3(size.X, size.Y, t), walls);
    }

    private static void Edges(Transform parent, Vector3 min, Vector3 max, Color color)
    {
        const float lift = 0.05f;
        Line(parent, "Floor Edge", color, [
            new(min.X, min.Y + lift, min.Z), new(min.X, min.Y + lift, max.Z),
            new(max.X, min.Y + lift, max.Z), new(max.X, min.Y + lift, min.Z)]);
        Line(parent, "Ceiling Edge", color, [
            new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z),
            new(max.X, max.Y, max.Z), new(max.X, max.Y, min.Z)]);
        Line(parent, "Left Corner", color, [new(min.X, min.Y, max.Z), new(min.X, max.Y, max.Z)]);
        Line(parent, "Right Corner", color, [new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z)]);
    }

    private static GameObject Block(Transform parent, string name, Vector3 position, Vector3 size, Material look) =>
        Shape(parent, name, PrimitiveMesh.Cube, position, size, look);

    private static GameObject Shape(Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 size, Material look)
    {
        var shape = new GameObject(name);
        shape.Transform.SetParent(parent, worldPositionStays: false);
        shape.Transform.LocalPosition = position;
        shape.Transform.LocalScale = size;
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = look;
        return shape;
    }

    private static void Line(Transform parent, string name, Color color, Vector3[] points)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var line = obj.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Color = color;
        line.Width = 0.15f;
        line.PositionCount = points.Length;
        for (var i = 0; i < points.Length; i++)
        {
            line.SetPosition(i, points[i]);
        }
    }
}
