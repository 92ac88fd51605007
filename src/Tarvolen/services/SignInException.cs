namespace Tarvolen;

/// <summary>A sign-in that did not succeed, with a message for the user.</summary>
public sealed class SignInException : Exception
{
    public SignInException(string message)
        : base(message)
    {
    }

    public SignInException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
