using System.Security.Cryptography;

namespace Tarvolen.Server.Dashboard;

/// <summary>
/// Invite codes as a player types them: two groups of four, from letters and digits that cannot be mistaken for one
/// another (no 0/O, 1/I/L). 31⁸ codes leave a guess almost no chance of landing on a team.
/// </summary>
internal static class InviteCodes
{
    private const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    public static string New()
    {
        Span<char> code = stackalloc char[9];
        for (var i = 0; i < code.Length; i++)
        {
            code[i] = i == 4 ? '-' : Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        }
        return new string(code);
    }
}
