using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// One ball of a training round. It wanders inside a sphere around its parent, pulled toward a random point that it
/// replaces whenever it comes close; after its movement time it drifts on until nothing stands between it and the
/// camera, then stands still. The controller drives it by named messages and a few fields.
/// </summary>
public class TrackerOrb : Behaviour
{
    /// <summary>How close to its wander point a ball must come before it picks the next one.</summary>
    private const float ReachDistance = 3f;

    /// <summary>Within this distance a single ball brakes instead of pulling harder.</summary>
    private const float BrakeDistance = 5f;

    /// <summary>How far above the ball's centre its marker is placed.</summary>
    public const float MarkerLift = 0.3f;

    public Material? defaultSkin;

    public Material? trackSkin;

    public Material? incorrectSkin;

    /// <summary>The marker shown above a selected ball; each ball makes its own at the scene's top level.</summary>
    public Template? orbSelected;

    /// <summary>Length of the starting push, in seconds.</summary>
    public float rampUpTime = 1f;

    /// <summary>0 for a round of several balls, 1 for a round with a single ball.</summary>
    public int orbMode;

    public int id = -1;

    /// <summary>Radius of the wander sphere around the parent's origin.</summary>
    public float sphereDiameter = 20f;

    public bool isTargetObject;

    private bool selectable;

    public bool selected;

    public bool markedCorrect;

    public bool lookingAt;

    public float movementTimeLeft;

    public float rampUpTimeLeft;

    /// <summary>The movement's timers count the smoothed frame time, as in sessions recorded before they kept to the real clock.</summary>
    internal bool timersSmoothed;

    /// <summary>How long this movement has pushed the ball: on the game's clock, and in real time.</summary>
    internal double movedSeconds;

    internal double movedRealSeconds;

    /// <summary>The real time of the last frame the movement pushed in.</summary>
    internal double lastMoveFrameSeconds;

    public float orbForce;

    /// <summary>The current wander point, in the parent's frame.</summary>
    public Vector3 targetPos;

    /// <summary>The ball has moved and waits for a clear line to the camera before it stops.</summary>
    public bool checkIfBlocking;

    public GameObject? cameraReference;

    public Rigidbody? rgdBody;

    public MeshRenderer? renderObj;

    public GameObject? highlightField;

    public GameObject? mySelector;

    /// <summary>
    /// Where on the screen the ball may come to rest, in fractions of the screen from its top left corner (the view
    /// the message line, the labels and the buttons leave free); empty: wherever the camera sees it.
    /// </summary>
    public Rect settleFrame;

    /// <summary>The gap resting balls keep between their outlines on the screen, as a fraction of the screen's height.</summary>
    public float settleSpacing;

    /// <summary>The round's balls, for keeping apart.</summary>
    public List<GameObject>? neighbours;

    /// <summary>
    /// After this long drifting toward a good place the ball rests as soon as the camera sees it: before the selection
    /// opens, which waits a second and a half after the movement.
    /// </summary>
    public float settleTimeLimit = 1.2f;

    private float settlingFor;

    /// <summary>While frozen (the round is paused) the ball holds still and its clocks stand.</summary>
    public bool frozen;

    private Vector3 frozenVelocity;

    public bool Selectable
    {
        set => selectable = value;
    }

    protected override void Awake()
    {
        if (orbSelected is not null)
        {
            mySelector = Instantiate(orbSelected);
        }

        renderObj = GetComponent<MeshRenderer>();
    }

    protected override void Start()
    {
        lookingAt = false;
        selected = false;
        ShowMarker(false);
        rgdBody = GetComponent<Rigidbody>();
        targetPos = RandomPoint();
        highlightField = Transform.Find("Overlay")?.GameObject;
        if (GetComponent<Aimable>() is { } aimable)
        {
            aimable.OnEnterEvent += OnEnterEvent;
            aimable.OnExitEvent += OnExitEvent;
            aimable.OnClickEvent += OnClickEvent;
        }
    }

    /// <summary>Stops the ball where it is, keeping its velocity for <see cref="ResumeMotion"/>.</summary>
    public void FreezeMotion()
    {
        if (frozen)
        {
            return;
        }

        frozen = true;
        if (rgdBody is not null)
        {
            frozenVelocity = rgdBody.Velocity;
            rgdBody.Velocity = Vector3.Zero;
            rgdBody.IsKinematic = true;
        }
    }

    /// <summary>Goes on exactly as the ball was when it froze.</summary>
    public void ResumeMotion()
    {
        if (!frozen)
        {
            return;
        }

        frozen = false;
        if (rgdBody is not null)
        {
            rgdBody.IsKinematic = false;
            rgdBody.Velocity = frozenVelocity;
        }
    }

    protected override void Update()
    {
        if (frozen)
        {
            return;
        }

        var dt = Time.SmoothDeltaTime;
        if (movementTimeLeft > 0)
        {
            Move(dt);
            checkIfBlocking = true;
        }
        else if (checkIfBlocking)
        {
            settlingFor += dt;
            var away = Vector3.Zero;
            var placed = settlingFor > settleTimeLimit || WellPlaced(out away);
            if (!placed)
            {
                SteerToRest(away, dt);
            }
            else if (!LineToCameraBlocked())
            {
                checkIfBlocking = false;
            }
        }
        else if (rgdBody is not null)
        {
            rgdBody.Velocity *= 0;
        }

        SelectObject(lookingAt);
        if (IsLive(mySelector))
        {
            mySelector.Transform.Position = Transform.Position + new Vector3(0, MarkerLift, 0);
        }
    }

    // The push follows the smoothed time, so one long frame does not jolt the ball; how long it pushes is a timer of
    // the round, on the frame's own time, so the balls move for their nominal time within a frame.
    private void Move(float dt)
    {
        var timer = timersSmoothed ? dt : Time.DeltaTime;
        movedSeconds += Time.DeltaTime;
        movedRealSeconds += Time.MeasuredDeltaTime;
        lastMoveFrameSeconds = Time.MeasuredDeltaTime;
        if (rampUpTimeLeft > 0)
        {
            movementTimeLeft -= timer;
            rampUpTimeLeft -= timer;
            // The last frame of the push may overshoot its end; it pushes with nothing rather than backwards.
            Push(Pull() * (orbForce / 120f) * (MathF.Max(rampUpTimeLeft, 0f) / rampUpTime));
            return;
        }

        switch (orbMode)
        {
            case 0:
                movementTimeLeft -= timer;
                Push(Pull() * orbForce * dt);
                if (Vector3.Distance(Transform.LocalPosition, targetPos) < ReachDistance)
                {
                    targetPos = RandomPoint();
                }

                break;
            case 1:
                movementTimeLeft -= timer;
                var pull = Pull() * orbForce * dt;
                Push(pull);
                var d = Vector3.Distance(Transform.LocalPosition, targetPos);
                if (d < ReachDistance)
                {
                    targetPos = RandomPoint();
                    SetVelocity(Vector3.Zero);
                }
                else if (d < BrakeDistance)
                {
                    SetVelocity((rgdBody?.Velocity ?? Vector3.Zero) * 0.9f);
                }
                else
                {
                    Push(pull);
                }

                break;
        }
    }

    private Vector3 Pull() => targetPos - Transform.LocalPosition;

    /// <summary>
    /// Inside the settle frame and clear of the other balls on the screen; otherwise <paramref name="away"/> is the
    /// way out of the nearest ball that stands too close (zero when it is the frame that is missed).
    /// </summary>
    private bool WellPlaced(out Vector3 away)
    {
        away = Vector3.Zero;
        if (settleFrame.Width <= 0 || !IsLive(cameraReference) || cameraReference.GetComponent<Camera>() is not { } camera)
        {
            return true;
        }

        var size = Camera.ScreenSize;
        var at = camera.WorldToScreenPoint(Transform.Position);
        var x = at.X / size.X;
        var y = at.Y / size.Y;
        if (at.Z <= 0 || x < settleFrame.X || x > settleFrame.X + settleFrame.Width || y < settleFrame.Y || y > settleFrame.Y + settleFrame.Height)
        {
            return false;
        }

        if (neighbours is null)
        {
            return true;
        }

        var nearest = float.MaxValue;
        for (var i = 0; i < neighbours.Count; i++)
        {
            var other = neighbours[i];
            if (other == GameObject || !IsLive(other))
            {
                continue;
            }

            var there = camera.WorldToScreenPoint(other.Transform.Position);
            // Apart means no overlap on the screen, with a gap of the spacing between the two outlines.
            var gap = (new Vector2(at.X - there.X, at.Y - there.Y).Length() - ScreenRadius(camera, Transform) - ScreenRadius(camera, other.Transform)) / size.Y;
            if (gap < settleSpacing && gap < nearest)
            {
                nearest = gap;
                away = Transform.Position - other.Transform.Position;
            }
        }

        return nearest == float.MaxValue;
    }

    /// <summary>A ball's radius on the screen in pixels (the sphere mesh is one unit across at scale one).</summary>
    public static float ScreenRadius(Camera camera, Transform ball)
    {
        var centre = camera.WorldToScreenPoint(ball.Position);
        var rim = camera.WorldToScreenPoint(ball.Position + camera.Transform.Up * (ball.LocalScale.X / 2));
        return new Vector2(rim.X - centre.X, rim.Y - centre.Y).Length();
    }

    /// <summary>The pull model goes on a little past the movement: toward the sphere's centre, or out of a neighbour's way.</summary>
    private void SteerToRest(Vector3 away, float dt)
    {
        if (away == Vector3.Zero)
        {
            targetPos = Vector3.Zero;
            Push(Pull() * orbForce * dt);
            return;
        }

        // Across the line of sight only: moving along it would not part the two on the screen.
        if (IsLive(cameraReference))
        {
            var forward = cameraReference.Transform.Forward;
            away -= Vector3.Dot(away, forward) * forward;
        }

        if (away.LengthSquared() > 1e-6f)
        {
            Push(Vector3.Normalize(away) * orbForce * sphereDiameter * dt);
        }
    }

    private void Push(Vector3 force) => rgdBody?.AddForce(force);

    private void SetVelocity(Vector3 velocity)
    {
        if (rgdBody is not null)
        {
            rgdBody.Velocity = velocity;
        }
    }

    /// <summary>Whether a collider other than the ball's own lies between it and the camera.</summary>
    private bool LineToCameraBlocked()
    {
        // Without a camera there is nothing to wait for.
        if (!IsLive(cameraReference))
        {
            return false;
        }

        // The ball's own collider holds the start of the line, so the line test never counts it.
        return Tarvolen.Engine.Physics.Linecast(Transform.Position, cameraReference.Transform.Position);
    }

    private Vector3 RandomPoint() => GameRandom.InsideUnitSphere() * sphereDiameter;

    protected override void OnDestroy() => Destroy(mySelector);

    public void SetInitialPosition()
    {
        Transform.LocalPosition = RandomPoint();
        targetPos = RandomPoint();
    }

    public void SetForce(float newforce) => orbForce = newforce;

    public void SetPlayerCamera(GameObject camera) => cameraReference = camera;

    public void SetMode(int newMode) => orbMode = newMode;

    public void SelectObject(bool isSelected)
    {
        if (movementTimeLeft <= 0 && IsLive(highlightField))
        {
            highlightField.SetActive(isSelected);
        }
    }

    public void SetTargetState(bool isTarg) => isTargetObject = isTarg;

    public void HighlightObject(bool highlight)
    {
        ShowMarker(highlight);
        SelectObject(highlight);
        selected = highlight;
        Skin(highlight ? trackSkin : defaultSkin);
    }

    public void MoveObject(float moveTime)
    {
        movementTimeLeft = moveTime;
        rampUpTimeLeft = rampUpTime;
        movedSeconds = 0;
        movedRealSeconds = 0;
        lastMoveFrameSeconds = 0;
        settlingFor = 0;
        HighlightObject(false);
    }

    public void OnEnterEvent()
    {
        if (selectable)
        {
            lookingAt = true;
        }
    }

    public void OnExitEvent()
    {
        if (selectable)
        {
            lookingAt = false;
        }
    }

    public void OnClickEvent()
    {
        if (!selectable)
        {
            return;
        }

        var wasSelected = selected;
        selected = !wasSelected;
        HighlightObject(!wasSelected);
        if (TrainingSceneController.Instance is { } controller && IsLive(controller))
        {
            controller.OnClickBall(this);
        }
    }

    /// <summary>Shows the round's result on this ball: every target green, every wrongly selected ball in the incorrect look.</summary>
    public void MarkObject()
    {
        lookingAt = false;
        if (isTargetObject)
        {
            Skin(trackSkin);
            markedCorrect = selected;
        }
        else if (selected)
        {
            Skin(incorrectSkin);
            markedCorrect = false;
        }
    }

    private void ShowMarker(bool show)
    {
        if (IsLive(mySelector))
        {
            mySelector.SetActive(show);
        }
    }

    private void Skin(Material? material)
    {
        if (renderObj is not null && material is not null)
        {
            renderObj.SharedMaterial = material;
        }
    }
}
