namespace Tarvolen;

/// <summary>One authorisation the service issued: the role it is for and its access token (absent when signed out).</summary>
[Serializable]
public sealed class AuthData
{
    public string? role;
    public string? token;

    public AuthData()
    {
    }

    public AuthData(string? role, string? token)
    {
        this.role = role;
        this.token = token;
    }

    // The token is a secret; keep it out of logs and test output.
    public override string ToString() => $"AuthData(role {role ?? "absent"}, token {(token is null ? "absent" : "held")})";
}
