using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Hears the storage permission answers: a refusal is only logged, the game goes on either way.</summary>
public sealed class HalvexAndroidPermissionCallback : PermissionCallbacks
{
    public override void OnPermissionGranted(string permissionName)
    {
    }

    public override void OnPermissionDenied(string permissionName) => Log.Info("Permission " + permissionName + " DENIED!");
}
