/*
 * Device kinds by which the rig picks its input handling.
 */
namespace Tarvolen;

public enum PlatformType
{
    Unknown = 0,
    WindowsEditor = 1,
    AndroidPhone = 2,
    OSXEditor = 3,
    IPhone = 4,
    /// <summary>
    /// Matched by headset model, before the platform is checked.
    /// </summary>
    OculusGo = 5,
}
