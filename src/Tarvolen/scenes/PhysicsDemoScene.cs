/*
 * Builds the demo room in a single pass, when the callback held by the scene definition runs. The
 * head and camera come first, then the light, the room and the balls, and the controller is given
 * references to what it drives afterwards: camera, gaze dot, balls, counter and help line. The
 * room limits place walls, edge lines and wall texts, while the smaller wander box bounds both the
 * balls' starting points and the targets they are pulled toward. Nothing here runs per frame;
 * motion, clicks and stereo belong to the ball and controller components.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// A room with a tiled floor and walls in which twenty balls wander under random pulls and bounce; a click turns
/// a ball green and a key switches Cardboard stereo. Opened instead of the first scene with FirstScene=PhysicsDemo.
/// </summary>
public static class PhysicsDemoScene
{
    public const string Name = "PhysicsDemo";

    public const int BallCount = 20;

    public const string FloorTexture = "floor-tile.png";

    public static readonly SceneDefinition Definition = new(Name, "Assets/Scenes/PhysicsDemo.scene", BuildScene);

    /// <summary>The inside of the room: the floor at y 0, the front wall at z 0.</summary>
    public static readonly Vector3 RoomMin = new(-7, 0, 0);

    public static readonly Vector3 RoomMax = new(7, 9, 20);

    /// <summary>
    /// Lies inside the room by more than the largest ball radius (0.58), so a target is never
    /// inside a wall. Its near side at z 6 keeps targets five units in front of the head at z 1. It
    /// limits targets only: a moving ball can overshoot it and bounce off a wall.
    /// </summary>
    public static readonly Vector3 WanderMin = new(-5.6f, 1.2f, 6);

    public static readonly Vector3 WanderMax = new(5.6f, 5.8f, 18.4f);

    public static readonly Vector3 HeadPosition = new(0, 3.6f, 1);

    private const float WallThickness = 0.4f;
    private const float Bounciness = 0.85f;
    /// <summary>
    /// World units covered by one repeat of the floor texture.
    /// </summary>
    private const float TileSize = 2f;

    public static void BuildScene()
    {
        MenuExtras.EveryScene();
        var head = new GameObject("Head");
        head.Transform.Position = HeadPosition;
        // The tilt sits on the head, not the camera, because the controller overwrites the
        // camera's local rotation in every LateUpdate.
        head.Transform.Rotation = Rotations.Euler(8, 0, 0);
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(head.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.ClearColor = Look.Background;
        camera.FogDensity = 0.012f;

        var reticle = new GameObject("Gaze Dot");
        // As a child of the camera, straight ahead of it, the dot stays on the ray that a stereo
        // click casts. It gets no collider, so it cannot block that ray.
        reticle.Transform.SetParent(cameraObject.Transform, worldPositionStays: false);
        reticle.Transform.LocalPosition = new Vector3(0, 0, 3);
        reticle.Transform.LocalScale = new Vector3(0.045f);
        reticle.AddComponent<MeshRenderer>().SharedMaterial = new Material(Look.Text) { Unlit = true };
        reticle.SetActive(false);

        Lights.Key(new Vector3(0.45f, -0.8f, 0.4f));

        BuildRoom();

        // The counter and help texts are left empty here: the controller's Start writes them
        // through the fields set below, and skips one that is null.
        var controller = new GameObject("Physics Demo").AddComponent<PhysicsDemoController>();
        controller.viewCamera = camera;
        controller.reticle = reticle;
        controller.balls = BuildBalls();
        // Set 0.05 in front of the back wall's inner face, so the wall does not cover the text.
        controller.counter = WallText("Counter", new Vector3(0, 7.55f, RoomMax.Z - 0.05f), 0.85f, Look.Text, bold: true);
        WallText("Title", new Vector3(0, 8.4f, RoomMax.Z - 0.05f), 0.5f, Look.TextMuted, bold: false).Text = "Physics demo";

        var help = new GameObject("Help").AddComponent<ScreenText>();
        help.FontSize = Look.SmallSize;
        help.Color = Look.TextMuted;
        help.Anchor = new Vector2(0.5f, 0.955f);
        controller.help = help;
    }

    private static void BuildRoom()
    {
        var size = RoomMax - RoomMin;
        var centre = (RoomMin + RoomMax) / 2;
        var t = WallThickness;
        var wall = new Material(Look.RoomWall);
        var backWall = new Material(Look.RoomBackWall);
        // The room is 14 by 20, so the texture repeats 7 times across and 10 times along.
        var floor = new Material(Look.RoomFloor)
        {
            MainTexture = FloorTexture,
            MainTextureScale = new Vector2(size.X / TileSize, size.Z / TileSize),
        };

        // Blocks are centred half a thickness outside the room, leaving their inner faces on its
        // limits: the floor's centre is at y -0.2 and its top at y 0. Floor, ceiling and side
        // walls run one thickness past each end to close the corners.
        Block("Floor", new Vector3(centre.X, RoomMin.Y - t / 2, centre.Z), new Vector3(size.X + 2 * t, t, size.Z + 2 * t), floor);
        Block("Left Wall", new Vector3(RoomMin.X - t / 2, centre.Y, centre.Z), new Vector3(t, size.Y, size.Z + 2 * t), wall);
        Block("Right Wall", new Vector3(RoomMax.X + t / 2, centre.Y, centre.Z), new Vector3(t, size.Y, size.Z + 2 * t), wall);
        Block("Back Wall", new Vector3(centre.X, centre.Y, RoomMax.Z + t / 2), new Vector3(size.X, size.Y, t), backWall);
        Block("Front Wall", new Vector3(centre.X, centre.Y, RoomMin.Z - t / 2), new Vector3(size.X, size.Y, t), wall);
        // Open to the sky, but the balls stay in.
        Block("Ceiling", new Vector3(centre.X, RoomMax.Y + t / 2, centre.Z), new Vector3(size.X + 2 * t, t, size.Z + 2 * t), null);

        // Raises the line just above the floor's surface, which would otherwise coincide with it.
        const float lift = 0.02f;
        // Runs from front left round the back to front right, leaving the front edge undrawn.
        Edge("Floor Edge", [
            new(RoomMin.X, lift, RoomMin.Z), new(RoomMin.X, lift, RoomMax.Z),
            new(RoomMax.X, lift, RoomMax.Z), new(RoomMax.X, lift, RoomMin.Z)]);
        Edge("Top Edge", [
            new(RoomMin.X, RoomMax.Y, RoomMin.Z), new(RoomMin.X, RoomMax.Y, RoomMax.Z),
            new(RoomMax.X, RoomMax.Y, RoomMax.Z), new(RoomMax.X, RoomMax.Y, RoomMin.Z)]);
        Edge("Left Corner", [new(RoomMin.X, 0, RoomMax.Z), new(RoomMin.X, RoomMax.Y, RoomMax.Z)]);
        Edge("Right Corner", [new(RoomMax.X, 0, RoomMax.Z), new(RoomMax.X, RoomMax.Y, RoomMax.Z)]);
    }

    /// <summary>
    /// Position is the block's centre and size its full extent. With a null look it gets only the
    /// collider, so it is invisible but still stops balls.
    /// </summary>
    private static void Block(string name, Vector3 position, Vector3 size, Material? look)
    {
        var block = new GameObject(name);
        block.Transform.Position = position;
        block.Transform.LocalScale = size;
        block.AddComponent<BoxCollider>().Bounciness = Bounciness;
        if (look is not null)
        {
            var renderer = block.AddComponent<MeshRenderer>();
            renderer.Mesh = PrimitiveMesh.Cube;
            renderer.SharedMaterial = look;
        }
    }

    private static void Edge(string name, Vector3[] points)
    {
        var line = new GameObject(name).AddComponent<LineRenderer>();
        line.Color = Look.RoomEdge;
        line.Width = 0.06f;
        line.PositionCount = points.Length;
        for (var i = 0; i < points.Length; i++)
        {
            line.SetPosition(i, points[i]);
        }
    }

    private static TextMesh WallText(string name, Vector3 position, float size, Color color, bool bold)
    {
        var text = new GameObject(name);
        text.Transform.Position = position;
        var mesh = text.AddComponent<TextMesh>();
        mesh.CharacterSize = size;
        mesh.Color = color;
        mesh.Bold = bold;
        mesh.Alignment = TextAlignment.Center;
        return mesh;
    }

    private static List<PhysicsDemoBall> BuildBalls()
    {
        // Mint is left out: only a clicked ball may look green.
        var colors = Look.Spheres.Where(c => Distance(c, Look.Target) > 0.25f).Select(c => new Material(c)).ToArray();
        // One material serves all balls, since turning green swaps a ball's material reference and
        // does not alter the material.
        var green = new Material(Look.Target);
        var balls = new List<PhysicsDemoBall>(BallCount);
        var placed = new List<(Vector3 Centre, float Radius)>();
        for (var i = 0; i < BallCount; i++)
        {
            var radius = GameRandom.Range(0.42f, 0.58f);
            var position = FreeSpot(placed, radius);
            placed.Add((position, radius));

            var ball = new GameObject($"Ball {i + 1}");
            ball.Transform.Position = position;
            // The scale is the diameter: a radius of 0.5 gives scale 1.
            ball.Transform.LocalScale = new Vector3(radius * 2);
            // Colours repeat in order once they run out, so at least one must pass the filter
            // above.
            ball.AddComponent<MeshRenderer>().SharedMaterial = colors[i % colors.Length];
            ball.AddComponent<SphereCollider>().Bounciness = Bounciness;
            var body = ball.AddComponent<Rigidbody>();
            body.Drag = 0.5f;
            // Added after the renderer and body because its Awake looks both up and remembers the
            // current material for the reset.
            var wander = ball.AddComponent<PhysicsDemoBall>();
            wander.wanderMin = WanderMin;
            wander.wanderMax = WanderMax;
            wander.greenLook = green;
            balls.Add(wander);
        }

        return balls;
    }

    /// <summary>A random point in the wander box clear of the balls placed so far (the box has room to spare).</summary>
    private static Vector3 FreeSpot(List<(Vector3 Centre, float Radius)> placed, float radius)
    {
        // Draws again while the gap to any placed ball is under 0.1: radii 0.5 and 0.45 need
        // centres 1.05 apart. The first ball takes its first draw. After 200 draws the last spot
        // is returned even if it overlaps, so the loop always ends.
        Vector3 spot;
        var attempts = 0;
        do
        {
            spot = new Vector3(
                GameRandom.Range(WanderMin.X, WanderMax.X),
                GameRandom.Range(WanderMin.Y, WanderMax.Y),
                GameRandom.Range(WanderMin.Z, WanderMax.Z));
        }
        while (++attempts < 200 && placed.Any(p => Vector3.Distance(p.Centre, spot) < p.Radius + radius + 0.1f));

        return spot;
    }

    /// <summary>
    /// Straight-line distance in RGB, ignoring alpha. Channel differences of 0.1, 0.2 and 0.1 give
    /// about 0.245, which the 0.25 limit counts as too close to the green.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
