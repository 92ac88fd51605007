namespace Tarvolen;

/// <summary>The service rejected the stored access token; both stored tokens have already been wiped.</summary>
public sealed class AuthenticationFailureException : Exception
{
}
