namespace Tarvolen.Tests.Shared;

/// <summary>
/// The tests that open raylib's window or sound device inside the test process. Raylib keeps one window and one
/// sound device per process (and the sound tests point the process at a sink of their own), so these run one at a
/// time while every other test of the assembly runs beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    /// <summary>The collection's name, for <see cref="CollectionAttribute"/>.</summary>
    public const string Name = "Raylib's window in this process";
}
