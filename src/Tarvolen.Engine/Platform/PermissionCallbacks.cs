namespace Tarvolen.Engine;

/// <summary>Receives the answers to a permission request, one call per permission, on whatever thread the bridge delivers them.</summary>
public abstract class PermissionCallbacks
{
    public virtual void OnPermissionGranted(string permissionName)
    {
    }

    public virtual void OnPermissionDenied(string permissionName)
    {
    }
}
