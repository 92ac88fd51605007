namespace Tarvolen.Tests.Shared;

/// <summary>
/// A virtual X display of a test's own (Xvfb on the first free display number), so that no other test, of this run
/// or of another checkout on the same machine, can take its window's focus, pointer, keys or clipboard, or find its
/// window by title.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Companion server;

    private PrivateDisplay(Companion server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, as DISPLAY takes it (":3").</summary>
    public string Name { get; }

    /// <summary>A new display at the phone layout's 1280×720, or null and why not.</summary>
    public static PrivateDisplay? TryStart(out string? problem)
    {
        if (Companion.Missing("Xvfb") is not null)
        {
            problem = "Xvfb is not installed (apt-get install xvfb)";
            return null;
        }

        // -displayfd 1: the server takes a free number itself and writes it out once it accepts connections.
        // -noreset: a server resets when its last client leaves and refuses connections meanwhile.
        var server = Companion.Start("Xvfb", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset");
        var number = server.Output.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, out var display))
        {
            server.Dispose();
            problem = "Xvfb did not start within 30 s";
            return null;
        }

        problem = null;
        return new PrivateDisplay(server, ":" + display);
    }

    public void Dispose() => server.Dispose();
}
