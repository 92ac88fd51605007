using System.Net.Mail;

namespace Tarvolen.Server.Accounts;

internal static class EmailAddress
{
    public const int MaxLength = 254;

    /// <summary>The form that accounts are looked up by: trimmed, in lower case.</summary>
    public static string Normalize(string email) => email.Trim().ToLowerInvariant();

    /// <summary>True for a plain address of the form name@domain.tld, without display name or comments.</summary>
    public static bool IsWellFormed(string email)
    {
        var trimmed = email.Trim();
        if (trimmed.Length is 0 or > MaxLength || trimmed.Any(char.IsWhiteSpace))
        {
            return false;
        }
        if (!MailAddress.TryCreate(trimmed, out var address) || address.Address != trimmed || address.DisplayName.Length > 0)
        {
            return false;
        }
        var host = address.Host;
        var dot = host.LastIndexOf('.');
        return dot > 0 && dot < host.Length - 1 && !host.StartsWith('[');
    }
}
