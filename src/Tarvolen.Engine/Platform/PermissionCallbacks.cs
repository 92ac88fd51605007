namespace Tarvolen.Engine;

/// <summary>Receives the answers to a permission request, one call per permission, on whatever thread the bridge delivers them.</summary>
public abstract class PermissionCallbacks
{
    /// <summary>The user granted <paramref name="permissionName"/>.</summary>
    public virtual void OnPermissionGranted(string permissionName)
    {
    }

    /// <summary>The user refused <paramref name="permissionName"/>.</summary>
    public virtual void OnPermissionDenied(string permissionName)
    {
    }
}
