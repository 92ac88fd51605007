/*
 * Decides from the arguments alone whether the program starts or ends at once. Answer compares the
 * first argument with a few fixed words, writes to one of the two writers it is handed, and
 * returns an exit code or null; it never ends the process itself, so the caller has to act on the
 * result. The help text is built from the same version, file name and prefix constants that the
 * rest of the program refers to, while its table of settings is written out by hand.
 */
namespace Tarvolen.Desktop;

/// <summary>
/// The program's few options. Everything else is a setting (appsettings.json and TARVOLEN_ variables), so the
/// options only answer questions and end the program: which version this is, and which settings there are.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Answers <c>--version</c> and <c>--help</c> on <paramref name="output"/>; returns the exit code when the program
    /// should end here, or null when it should start as usual (no arguments).
    /// </summary>
    public static int? Answer(IReadOnlyList<string> arguments, TextWriter output, TextWriter errors)
    {
        // This test has to come before the switch, which reads the first element and would throw
        // on an empty list.
        if (arguments.Count == 0)
        {
            return null;
        }

        switch (arguments[0])
        {
            // The match is exact and case-sensitive, and the option must stand alone: "--version"
            // answers with 0, but "--version now" fails the count and falls to the default case.
            case "--version" when arguments.Count == 1:
                output.WriteLine("Tarvolen " + ProgramVersion.Text);
                return 0;
            // The count condition covers all three spellings, not only the last one.
            case "--help" or "-h" or "-?" when arguments.Count == 1:
                // Write rather than WriteLine, because the blank line that closes the raw string
                // already ends the text with a line break.
                output.Write(Help);
                return 0;
            // The message quotes all the arguments joined by spaces, so "--width 1600" is shown
            // whole, and it goes to the error writer, which keeps redirected output free of it.
            default:
                // Settings are not options: a mistyped one would otherwise be dropped without a word.
                errors.WriteLine($"Tarvolen takes no argument \"{string.Join(' ', arguments)}\"; its settings come from {DesktopSettings.FileName} "
                    + $"and {DesktopSettings.EnvironmentPrefix} variables. See --help.");
                // Differs from the 0 of an answered option, so a script can tell a refused command
                // line from a served one.
                return 2;
        }
    }

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, and the closing quotes'
    /// indentation is stripped from each line. The defaults and ranges in the table are plain text,
    /// so a changed setting needs its row changed here too.
    /// </summary>
    private static string Help =>
        $$"""
        Tarvolen {{ProgramVersion.Text}}: a 3D multiple-object-tracking game that trains attention.

        Usage: tarvolen [--help | --version]
               tarvolen replay RECORD.json [OUT.csv]   replays a stored session headless and writes its balls' paths
        From the source folder, dotnet run --project src/Tarvolen.Desktop -- stands for tarvolen.

        Settings come from {{DesktopSettings.FileName}} beside the program, then environment variables that start
        with {{DesktopSettings.EnvironmentPrefix}} (a double underscore separates levels: {{DesktopSettings.EnvironmentPrefix}}Window__Width=1600).

          setting                           default        meaning
          ServiceAddress                    embedded       the account service: embedded runs it inside the program on
                                                           127.0.0.1; otherwise an https:// origin (plain http:// only
                                                           to a loopback address)
          Window:Width, Window:Height       1280, 720      the window's size at start
          Window:TargetFrameRate            0              frames per second to aim for; 0 follows the display
          Stereo:EyeSeparation              0.064          the distance between the eyes of the side-by-side view, in
                                                           metres, 0 to 1
          Stereo:Mode                       side-by-side   side-by-side (a viewer) or anaglyph (red/cyan glasses)
          Platform:Headset                  none           the headset this computer stands in for: none, pico or go
          Service:ConnectTimeout            00:00:05       how long to wait to reach the account service
          Service:RequestTimeout            00:00:15       how long to wait for one whole answer
          VideoLink                                        the introduction video opened from the settings
          StoreLink                                        the store page opened from the settings
          FirstScene                                       opens this scene instead of the build's first (PhysicsDemo,
                                                           UiGallery, ...)
          Training:Mode                                    Core, Custom or Assessment opens the training scene signed
                                                           in with the e-mail address in TARVOLEN_EMAIL and the password
                                                           in TARVOLEN_PASSWORD
          Training:Map                      0              the map of a Core or Custom session: 0, 1 or 2
          Window:Multisampling              auto           (environment only) on, off, or auto (on for a graphics card,
                                                           off under a software renderer)
          Window:FrameRateLogSeconds        60             (environment only) how often the frame rate goes to the log

        The log file tarvolen.log, the kept sign-in and the player's settings are in the data folder: the local
        application data folder followed by Tarvolen (on Linux ~/.local/share/Tarvolen).

        """;
}
