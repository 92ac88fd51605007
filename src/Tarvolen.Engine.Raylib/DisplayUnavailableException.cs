namespace Tarvolen.Engine.Raylib;

/// <summary>The window cannot be opened on this machine; the message says why and what to do, in one line.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
