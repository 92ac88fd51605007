using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>On a phone, asks once per scene start for the shared-storage permissions; nowhere else does it ask anything.</summary>
public sealed class GetAndroidPermission : Behaviour
{
    protected override void Start()
    {
        if (Application.Platform != RuntimePlatform.Android)
        {
            return;
        }

        if (AndroidPermissions.Bridge is not { } bridge)
        {
            Log.Warning("GetAndroidPermission: this build has no permission bridge; storage permissions are not asked for.");
            return;
        }

        string[] permissions = [AndroidPermissions.ExternalStorageRead, AndroidPermissions.ExternalStorageWrite];
        bridge.RequestUserPermissions(permissions, new HalvexAndroidPermissionCallback());
    }
}
