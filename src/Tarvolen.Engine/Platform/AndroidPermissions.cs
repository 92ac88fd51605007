namespace Tarvolen.Engine;

/// <summary>The run-time permission bridge of a phone build. A desktop build has none: <see cref="AndroidPermissions.Bridge"/> stays null.</summary>
public interface IPermissionBridge
{
    /// <summary>Whether the user has already granted <paramref name="permission"/>.</summary>
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the user for <paramref name="permission"/> and returns at once; the answer is not reported.</summary>
    void RequestUserPermission(string permission);

    /// <summary>Asks for all the permissions in one request and returns at once; the answers reach <paramref name="callbacks"/> later, one per permission.</summary>
    void RequestUserPermissions(string[] permissions, PermissionCallbacks callbacks);
}

/// <summary>The phone permissions the game asks for, and the bridge that asks for them.</summary>
public static class AndroidPermissions
{
    /// <summary>Reading the phone's shared storage.</summary>
    public const string ExternalStorageRead = "android.permission.READ_EXTERNAL_STORAGE";
    /// <summary>Writing to the phone's shared storage.</summary>
    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>Only a phone build sets this (for its loop); code that asks for permissions runs only where it is set.</summary>
    public static IPermissionBridge? Bridge
    {
        get => GameLoop.HasCurrent ? GameLoop.Current.GetSystem<ApplicationState>().PermissionBridge : null;
        set => GameLoop.Current.GetSystem<ApplicationState>().PermissionBridge = value;
    }
}
