using System.Security.Cryptography;
using System.Text;

namespace Tarvolen.Server.Teams;

/// <summary>
/// Invite and participant codes: random, from letters and digits that cannot be misread for one another (no 0/O, 1/I/L),
/// so a code read out to a group or copied from a sheet of paper still works.
/// </summary>
internal static class InviteCodes
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";

    /// <summary>Eight characters: 31⁸ ≈ 8.5·10¹¹ codes, far beyond what guessing within the request limits reaches.</summary>
    public const int InviteLength = 8;

    public const int ParticipantLength = 5;

    /// <summary>A new invite code as stored (no dash).</summary>
    public static string NewInvite() => Random(InviteLength);

    /// <summary>A participant code such as "P-7KQ3M", unique within its study only.</summary>
    public static string NewParticipant() => "P-" + Random(ParticipantLength);

    /// <summary>The stored code as shown and read out: "K7QF-3MZP".</summary>
    public static string Display(string code) =>
        code.Length == InviteLength ? code[..4] + "-" + code[4..] : code;

    /// <summary>A typed code as stored: upper case, spaces and dashes dropped; null when it cannot be a code.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null)
        {
            return null;
        }
        var builder = new StringBuilder(InviteLength);
        foreach (var c in typed)
        {
            if (c is ' ' or '-' or '\t')
            {
                continue;
            }
            var upper = char.ToUpperInvariant(c);
            if (Alphabet.IndexOf(upper) < 0 || builder.Length == InviteLength)
            {
                return null;
            }
            builder.Append(upper);
        }
        return builder.Length == InviteLength ? builder.ToString() : null;
    }

    private static string Random(int length) =>
        string.Create(length, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
            }
        });
}
