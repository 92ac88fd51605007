using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Turns a camera with the mouse, from this object's own rotation: plain, with no limits and no smoothing of its own.</summary>
public sealed class CameraMouseControl : Behaviour
{
    private const float DegreesPerUnit = 5f;

    public Transform? camera;

    protected override void Update()
    {
        if (camera is null)
        {
            return;
        }

        var mx = Input.GetAxis("Mouse X");
        var my = Input.GetAxis("Mouse Y");
        var e = EulerAngles.Of(Transform.Rotation);
        camera.Rotation = Rotations.Euler(e.X - my * DegreesPerUnit, e.Y + mx * DegreesPerUnit, e.Z);
    }
}
