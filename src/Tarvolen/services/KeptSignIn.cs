using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The login panel's keep-login switch: on (the default), the token files stay when the program ends and the next
/// start signs in by itself; off, they are deleted as the program ends, so the next start asks again. The choice
/// belongs to the running program and is made afresh at each sign-in.
/// </summary>
public static class KeptSignIn
{
    public static bool KeepAfterQuit { get; set; } = true;

    /// <summary>Called once the program's last uploads are done: deletes the token files unless the sign-in is kept.</summary>
    public static void ApplyAtQuit()
    {
        if (KeepAfterQuit)
        {
            return;
        }

        LocalDataServices.ClearAll();
        Log.Info("KeptSignIn.ApplyAtQuit: the sign-in was not to be kept; the token files are deleted");
    }

    internal static void Reset() => KeepAfterQuit = true;
}
