using System.Diagnostics;

namespace Tarvolen.Tests.Shared;

/// <summary>
/// The X clients a window test drives and reads a window with: xdotool for the X server's own keyboard and mouse,
/// ImageMagick's import for the picture. Each runs to its end, on the display given or on this process's own.
/// </summary>
internal static class XClient
{
    /// <summary>Runs xdotool with <paramref name="arguments"/>; see <see cref="Run"/>.</summary>
    public static string XDoTool(string? display, params string[] arguments) => Run("xdotool", display, arguments);

    /// <summary>
    /// Runs <paramref name="program"/> on <paramref name="display"/> (null: the one this process has) and answers what
    /// it wrote to its standard output.
    /// </summary>
    public static string Run(string program, string? display, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        using var client = Process.Start(start)!;
        // Drained, so a client with much to complain about never blocks on a full pipe.
        _ = client.StandardError.ReadToEndAsync();
        var output = client.StandardOutput.ReadToEnd();
        Assert.True(client.WaitForExit(10_000), $"{program} finished");
        return output;
    }
}
