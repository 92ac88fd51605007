using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// What the pointing rays share: one physics ray a frame, a beam to what it meets, a reticle on the aimed target,
/// and aim changes and button edges turned into the target's enter, exit, down and click.
/// </summary>
public abstract class PointingRay : Behaviour
{
    public Aimable? currAimedObj;
    public Aimable? lastAimedObj;
    public float rayLength;
    public int layerMask;
    public Transform? rayBeam;
    public Transform? rayReticle;
    public float rayBeamScaleFactor;
    public float rayReticleScaleFactor;

    public float RayBeamScaleFactor
    {
        get => rayBeamScaleFactor;
        set => rayBeamScaleFactor = value;
    }

    public float RayReticleScaleFactor
    {
        get => rayReticleScaleFactor;
        set => rayReticleScaleFactor = value;
    }

    /// <summary>This frame's ray; false when the transforms it comes from are missing.</summary>
    protected abstract bool TryGetRay(out Ray ray);

    protected abstract bool PressWentDown();

    protected abstract bool PressWentUp();

    protected override void OnEnable() => ShowParts(true);

    // The aim is left as it is: the target stays entered until the ray sees something else.
    protected override void OnDisable() => ShowParts(false);

    private void ShowParts(bool visible)
    {
        if (IsLive(rayBeam))
        {
            rayBeam.GameObject.SetActive(visible);
        }

        if (IsLive(rayReticle))
        {
            rayReticle.GameObject.SetActive(visible);
        }
    }

    protected override void Update()
    {
        if (!TryGetRay(out var ray))
        {
            return;
        }

        if (Engine.Physics.Raycast(ray, out var hit, rayLength, layerMask))
        {
            SetBeamLength(hit.Distance);
            currAimedObj = hit.GameObject.GetComponent<Aimable>();
            if (IsLive(rayReticle))
            {
                if (currAimedObj is not null)
                {
                    rayReticle.Position = hit.Point;
                    rayReticle.GameObject.SetActive(true);
                }
                else
                {
                    rayReticle.GameObject.SetActive(false);
                }
            }
        }
        else
        {
            currAimedObj = null;
            if (IsLive(rayReticle))
            {
                rayReticle.GameObject.SetActive(false);
            }

            SetBeamLength(rayLength);
        }

        // A target destroyed since the last frame (a ball of the previous round) counts as none.
        var last = IsLive(lastAimedObj) ? lastAimedObj : null;
        if (currAimedObj != last)
        {
            currAimedObj?.OnEnter();
            last?.OnExit();
            lastAimedObj = currAimedObj;
        }

        if (PressWentDown() && IsLive(currAimedObj))
        {
            currAimedObj.OnDown();
        }

        if (PressWentUp() && IsLive(currAimedObj))
        {
            currAimedObj.OnClick();
        }
    }

    private void SetBeamLength(float length)
    {
        if (IsLive(rayBeam))
        {
            var scale = rayBeam.LocalScale;
            rayBeam.LocalScale = scale with { Z = length * rayBeamScaleFactor };
        }
    }
}

/// <summary>A pointing ray from a transform along its forward axis, pressed with "Fire1": the gaze ray and the simple hand ray.</summary>
public class Raycast : PointingRay
{
    public Transform? rayOrigin;

    protected override bool TryGetRay(out Ray ray)
    {
        if (!IsLive(rayOrigin))
        {
            ray = default;
            return false;
        }

        ray = new Ray(rayOrigin.Position, rayOrigin.Forward);
        return true;
    }

    protected override bool PressWentDown() => MyInputManager.Instance?.GetButtonDown("Fire1") ?? false;

    protected override bool PressWentUp() => MyInputManager.Instance?.GetButtonUp("Fire1") ?? false;
}
