using System.Diagnostics;

namespace Tarvolen.Tests.Shared;

/// <summary>
/// A helper program a test runs beside itself (a virtual display, a sound listener) that ends when the test lets go
/// of it, and also when the test process dies without letting go: it is started under a shell that waits on a pipe
/// from this process and ends the helper once the pipe closes, so no helper outlives a killed test run.
/// </summary>
internal sealed class Companion : IDisposable
{
    private readonly Process shell;

    private Companion(Process shell) => this.shell = shell;

    /// <summary>The helper's standard output (its standard error is dropped).</summary>
    public StreamReader Output => shell.StandardOutput;

    public static Companion Start(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo("sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["-c", "\"$@\" & helper=$!; read -r _; kill $helper 2>/dev/null; wait $helper", "sh", program, .. arguments])
        {
            start.ArgumentList.Add(argument);
        }

        var shell = Process.Start(start)!;
        shell.ErrorDataReceived += (_, _) => { };
        shell.BeginErrorReadLine();
        return new Companion(shell);
    }

    /// <summary>Whether one of <paramref name="tools"/> is missing from PATH; names the first missing one.</summary>
    public static string? Missing(params string[] tools) =>
        tools.FirstOrDefault(tool => !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool))));

    /// <summary>Runs a short command to its end and answers its exit code and output.</summary>
    public static (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
            return (-1, $"{program} did not answer within 10 s");
        }

        return (process.ExitCode, process.ExitCode == 0 ? output.Result : error.Result);
    }

    public void Dispose()
    {
        try
        {
            shell.StandardInput.Close();
        }
        catch (IOException)
        {
        }

        if (!shell.WaitForExit(5000))
        {
            shell.Kill(entireProcessTree: true);
            shell.WaitForExit();
        }

        shell.Dispose();
    }
}
