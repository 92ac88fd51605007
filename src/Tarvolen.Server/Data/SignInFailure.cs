namespace Tarvolen.Server.Data;

/// <summary>
/// Failed sign-ins per e-mail address, whether or not an account has it, so that the answers never tell
/// which accounts exist. The key is the SHA-256 of the normalised address.
/// </summary>
internal sealed class SignInFailure
{
    public required string Key { get; set; }
    public int Count { get; set; }
    public DateTime LastFailureAt { get; set; }
    public DateTime? LockedUntil { get; set; }
    public int Version { get; set; }
}
