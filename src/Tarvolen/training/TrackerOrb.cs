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
            if (!LineToCameraBlocked())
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

    private void Move(float dt)
    {
        if (rampUpTimeLeft > 0)
        {
            movementTimeLeft -= dt;
            rampUpTimeLeft -= dt;
            // The last frame of the push may overshoot its end; it pushes with nothing rather than backwards.
            Push(Pull() * (orbForce / 120f) * (MathF.Max(rampUpTimeLeft, 0f) / rampUpTime));
            return;
        }

        switch (orbMode)
        {
            case 0:
                movementTimeLeft -= dt;
                Push(Pull() * orbForce * dt);
                if (Vector3.Distance(Transform.LocalPosition, targetPos) < ReachDistance)
                {
                    targetPos = RandomPoint();
                }

                break;
            case 1:
                movementTimeLeft -= dt;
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
