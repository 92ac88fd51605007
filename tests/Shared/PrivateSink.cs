namespace Tarvolen.Tests.Shared;

/// <summary>
/// A null sound sink of a test's own on the PulseAudio server that PULSE_SERVER (or the session's default) names,
/// removed again when the test lets go of it: what plays into it is heard by nobody else, and its monitor carries
/// nothing but what was played into it.
/// </summary>
internal sealed class PrivateSink : IDisposable
{
    private readonly string module;
    private readonly Companion listener;

    private PrivateSink(string name, string module, Companion listener)
    {
        Name = name;
        this.module = module;
        this.listener = listener;
    }

    /// <summary>The sink's name, as PULSE_SINK takes it.</summary>
    public string Name { get; }

    /// <summary>The source that records what the sink plays.</summary>
    public string Monitor => Name + ".monitor";

    /// <summary>A new sink named after <paramref name="purpose"/>, or null and why not.</summary>
    public static PrivateSink? TryCreate(string purpose, out string? problem)
    {
        if (Companion.Missing("pactl", "parec") is { } missing)
        {
            problem = $"{missing} is not installed (apt-get install pulseaudio pulseaudio-utils, then start a sound server)";
            return null;
        }

        var name = $"tarvolen-{purpose}-{Environment.ProcessId}-{Guid.NewGuid():N}";
        var (code, output) = Companion.Run("pactl", "load-module", "module-null-sink", $"sink_name={name}", $"sink_properties=device.description={name}");
        if (code != 0)
        {
            problem = $"no sound server to make a sink on: {output.Trim().Split('\n')[0]}";
            return null;
        }

        // A null sink plays in two-second blocks unless a client asks for less, and a program closing its sound
        // device waits for the next block; a listener that asks for 20 ms keeps the sink as brisk as a sound card.
        var listener = Companion.Start("parec", "--latency-msec=20", $"--device={name}.monitor", "--raw", "/dev/null");
        problem = null;
        return new PrivateSink(name, output.Trim(), listener);
    }

    public void Dispose()
    {
        listener.Dispose();
        Companion.Run("pactl", "unload-module", module);
    }
}
