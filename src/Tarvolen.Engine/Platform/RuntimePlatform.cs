namespace Tarvolen.Engine;

/// <summary>The kinds of run-time platform a build can run on.</summary>
public enum RuntimePlatform
{
    /// <summary>An editor session on Windows.</summary>
    WindowsEditor,
    /// <summary>An editor session on macOS.</summary>
    OSXEditor,
    /// <summary>An editor session on Linux.</summary>
    LinuxEditor,
    /// <summary>A desktop build on Windows.</summary>
    WindowsPlayer,
    /// <summary>A desktop build on macOS.</summary>
    OSXPlayer,
    /// <summary>A desktop build on Linux.</summary>
    LinuxPlayer,
    /// <summary>A phone build on Android.</summary>
    Android,
    /// <summary>A phone build on iOS.</summary>
    IPhonePlayer,
    /// <summary>A build running in a web browser.</summary>
    WebGLPlayer,
}
