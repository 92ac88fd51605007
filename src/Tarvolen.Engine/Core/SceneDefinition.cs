namespace Tarvolen.Engine;

/// <summary>One scene of the build: its name, its path as listed in the build, and the code that fills it.</summary>
public sealed record SceneDefinition(string Name, string Path, Action Build);
