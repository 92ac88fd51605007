namespace Tarvolen.Engine;

/// <summary>The run-time permission bridge of a phone build. A desktop build has none: <see cref="AndroidPermissions.Bridge"/> stays null.</summary>
public interface IPermissionBridge
{
    bool HasUserAuthorizedPermission(string permission);

    void RequestUserPermission(string permission);

    /// <summary>Asks for all the permissions in one request and returns at once; the answers reach <paramref name="callbacks"/> later, one per permission.</summary>
    void RequestUserPermissions(string[] permissions, PermissionCallbacks callbacks);
}

public static class AndroidPermissions
{
    public const string ExternalStorageRead = "android.permission.READ_EXTERNAL_STORAGE";
    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>Only a phone build sets this; code that asks for permissions runs only where it is set.</summary>
    public static IPermissionBridge? Bridge { get; set; }
}
