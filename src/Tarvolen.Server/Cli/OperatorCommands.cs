/*
 * Carries out one administrative command against the service's database and returns an exit code:
 * 0 for done, 1 for a command that failed, 2 for wrong usage or unreadable settings. IsCommand
 * looks at the first argument; the first RunAsync then parts the settings from the arguments and
 * reads the options, and the second checks the call, builds the services, prepares the database
 * and hands over to one handler. The handlers work on the database context of a single scope and
 * write results to output and refusals to error. Those that act on an existing account by its id
 * get it from UserIdAsync, and the two that set a password get it from ReadNewPasswordAsync.
 */
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Accounts;
using Tarvolen.Server.Data;
using Tarvolen.Server.Security;
using Tarvolen.Server.Settings;

namespace Tarvolen.Server.Cli;

/// <summary>
/// The operator's commands, on the same program and the same settings as the service. Passwords are read from
/// standard input only, never from the command line, where other users of the machine could see them.
/// </summary>
internal static class OperatorCommands
{
    /// <summary>
    /// Shown by help with code 0 and after a wrong call with code 2. A new command needs a line
    /// here, an entry in Names, an arm in the switch of RunAsync and, unless it takes exactly one
    /// argument, its own count there.
    /// </summary>
    private const string Usage = """
        Usage: Tarvolen.Server [command] [arguments] [--Server:Setting=value ...]

        Without a command the service runs. Commands:
          add-user <email>         create an account; the password is read from standard input
          reset-password <email>   set a new password (read from standard input) and sign the account out everywhere
          export-levels [file]     write the level tables as JSON to the file, or to standard output
          import-levels <file>     replace the level tables that the file names; others stay
          list-records <email>     the account's game records, one a line: id, time received (UTC), record
          export-records <email> [file] --format csv|json
                                   the account's rounds as CSV (one row a round) or its records as JSON (the default),
                                   to the file or to standard output; a CSV file gets <file>.columns.md beside it,
                                   what each column means
          clear-app-data <email>   delete the account's stored progress (app data) of every app
          sign-out-everywhere <email>  end every session of the account; its devices must sign in again
          make-coach <email>       let the account make teams and studies and see their players in the dashboard
          remove-coach <email>     take that back: its teams and studies are deleted, their players' data stays theirs
          help                     this text
        """;

    /// <summary>
    /// Read both by IsCommand and by the usage check in RunAsync. The dashed forms of help have to
    /// be listed because IsCommand otherwise takes a first argument that starts with a dash for a
    /// setting.
    /// </summary>
    private static readonly string[] Names =
        ["add-user", "reset-password", "export-levels", "import-levels", "list-records", "export-records", "clear-app-data", "sign-out-everywhere", "make-coach", "remove-coach", "help", "--help", "-h"];

    /// <summary>True when the first argument is a word rather than a setting (unknown words get the usage text).</summary>
    public static bool IsCommand(string[] args) =>
        args.Length > 0 && (Names.Contains(args[0]) || !(args[0].StartsWith('-') || args[0].Contains('=')));

    /// <summary>
    /// Needs at least one argument, as args[0] is the command; IsCommand is false for an empty
    /// array.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        // "--format" is the command's own option, not a setting: it and its value stay with the arguments.
        var split = args.Skip(1).Select(a => (a, own: a.StartsWith(RecordExportCommand.FormatOption, StringComparison.Ordinal))).ToArray();
        // A setting has to be written as one word, --Server:Setting=value. In "--Server:Setting
        // value" the second word has no dashes, so it would stay here and count as an argument of
        // the command.
        var arguments = split.Where(s => s.own || !s.a.StartsWith("--", StringComparison.Ordinal)).Select(s => s.a).ToArray();
        var settings = split.Where(s => !s.own && s.a.StartsWith("--", StringComparison.Ordinal)).Select(s => s.a).ToArray();
        ServerOptions options;
        try
        {
            // Later sources win: the command line over environment variables, and those over the
            // JSON file. The base path is the program's own folder, so the same file is found
            // whatever folder the operator starts the command from.
            var configuration = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables(ServerApp.EnvironmentPrefix)
                .AddCommandLine(settings)
                .Build();
            options = ServerApp.ReadOptions(configuration);
        }
        catch (Exception exception) when (exception is InvalidOperationException or FormatException)
        {
            // Settings that can't be read end the run here, before any command, help included, is
            // looked at.
            await error.WriteLineAsync(exception.Message);
            return 2;
        }
        return await RunAsync(options, args[0], arguments, input, output, error);
    }

    /// <summary>
    /// Takes options that are already read and arguments already free of settings. Failures of the
    /// kinds listed in the catch below become code 1 with their message; other exceptions reach the
    /// caller.
    /// </summary>
    public static async Task<int> RunAsync(
        ServerOptions options, string command, string[] arguments, TextReader input, TextWriter output, TextWriter error)
    {
        if (command is "help" or "--help" or "-h")
        {
            // Answered before the services are built, so help works without a reachable database.
            await output.WriteLineAsync(Usage);
            return 0;
        }
        var format = "";
        // The least and the most arguments allowed. The switch below relies on the minimum when it
        // reads arguments[0]; only export-levels may come without one, and it uses FirstOrDefault
        // instead.
        var expected = command switch { "export-levels" => (0, 1), "export-records" => (1, 2), _ => (1, 1) };
        // The order matters: TryTakeFormat gets the arguments by reference and runs before they
        // are counted, so the count is of what it leaves. It runs for export-records alone; for
        // other commands a format option stays in the list and counts as an argument.
        if (!Names.Contains(command) || (command == "export-records" && !RecordExportCommand.TryTakeFormat(ref arguments, out format))
            || arguments.Length < expected.Item1 || arguments.Length > expected.Item2)
        {
            await error.WriteLineAsync(Usage);
            return 2;
        }

        // Declared outside the try, so the provider is disposed only after the finally block has
        // run.
        await using var services = new ServiceCollection().AddLogging().AddTarvolenCore(options).BuildServiceProvider();
        try
        {
            // Comes before the first use of the context, and inside the try so that a database
            // that can't be opened is reported as a failed command.
            await Database.PrepareAsync(services);
            await using var scope = services.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<TarvolenDbContext>();
            // Each arm is awaited here, which keeps the scope alive until the handler ends and
            // lets its exceptions reach the catch. The last arm stands for list-records, the one
            // name left after the checks above; a name added to Names without an arm would list
            // records too.
            return command switch
            {
                "add-user" => await AddUserAsync(scope.ServiceProvider, db, arguments[0], input, output, error),
                "reset-password" => await ResetPasswordAsync(scope.ServiceProvider, db, arguments[0], input, output, error),
                "export-levels" => await ExportLevelsAsync(db, arguments.FirstOrDefault(), output),
                "import-levels" => await ImportLevelsAsync(db, arguments[0], output),
                "clear-app-data" => await ClearAppDataAsync(db, arguments[0], output, error),
                "sign-out-everywhere" => await SignOutEverywhereAsync(db, arguments[0], output, error),
                "make-coach" => await SetCoachAsync(db, arguments[0], coach: true, output, error),
                "remove-coach" => await SetCoachAsync(db, arguments[0], coach: false, output, error),
                "export-records" => await UserIdAsync(db, arguments[0], error) is { } userId
                    ? await RecordExportCommand.RunAsync(db, userId, arguments[0], arguments.ElementAtOrDefault(1), format, output)
                    : 1,
                _ => await ListRecordsAsync(db, arguments[0], output, error),
            };
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException or DbUpdateException or System.Data.Common.DbException)
        {
            // Both database exception types are needed: SaveChangesAsync wraps a provider's error
            // in DbUpdateException, while queries and the ExecuteDelete and ExecuteUpdate calls
            // let the DbException through.
            await error.WriteLineAsync(exception.Message);
            return 1;
        }
        finally
        {
            // By now the scope and its context are disposed, since they belong to the try block;
            // this runs after success and failure alike.
            Database.ReleaseFiles(options);
        }
    }

    private static async Task<int> AddUserAsync(
        IServiceProvider services, TarvolenDbContext db, string email, TextReader input, TextWriter output, TextWriter error)
    {
        // Checked before the password is read, so a mistyped address doesn't cost the operator a
        // prompt.
        if (!EmailAddress.IsWellFormed(email))
        {
            await error.WriteLineAsync($"'{email}' is not a valid e-mail address.");
            return 1;
        }
        var password = await ReadNewPasswordAsync(input, error);
        if (password is null)
        {
            return 1;
        }
        var user = await AccountEndpoints.CreateUserAsync(
            db, services.GetRequiredService<Passwords>(), services.GetRequiredService<TimeProvider>(), email, password, CancellationToken.None);
        // Null means the address is taken, which comes to light only after the password has been
        // read.
        if (user is null)
        {
            await error.WriteLineAsync($"An account for {email} already exists.");
            return 1;
        }
        await output.WriteLineAsync($"Created the account {user.Email}.");
        return 0;
    }

    private static async Task<int> ResetPasswordAsync(
        IServiceProvider services, TarvolenDbContext db, string email, TextReader input, TextWriter output, TextWriter error)
    {
        var normalized = EmailAddress.Normalize(email);
        // Looked up first only to spare the operator typing a password for an unknown account;
        // SetAsync does its own lookup.
        if (!await db.Users.AnyAsync(u => u.NormalizedEmail == normalized))
        {
            await error.WriteLineAsync($"There is no account for {email}.");
            return 1;
        }
        var password = await ReadNewPasswordAsync(input, error);
        if (password is null)
        {
            return 1;
        }
        // Still null if the account was deleted while the password was being typed.
        if (await PasswordReset.SetAsync(services, db, email, password, CancellationToken.None) is not { } user)
        {
            await error.WriteLineAsync($"There is no account for {email}.");
            return 1;
        }
        await output.WriteLineAsync($"Set a new password for {user.Email}; its devices must sign in again.");
        return 0;
    }

    private static async Task<int> ExportLevelsAsync(TarvolenDbContext db, string? file, TextWriter output)
    {
        if (file is null)
        {
            // ExportAsync writes bytes to a stream but output takes text, so the whole export is
            // gathered in memory and decoded once.
            using var buffer = new MemoryStream();
            await LevelTables.ExportAsync(db, buffer, CancellationToken.None);
            await output.WriteLineAsync(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
            return 0;
        }
        // Replaces a file that already exists. The block closes the stream, and so flushes it,
        // before the success line is printed.
        await using (var stream = File.Create(file))
        {
            await LevelTables.ExportAsync(db, stream, CancellationToken.None);
        }
        await output.WriteLineAsync($"Wrote the level tables to {file}.");
        return 0;
    }

    private static async Task<int> ImportLevelsAsync(TarvolenDbContext db, string file, TextWriter output)
    {
        Dictionary<string, Dictionary<string, List<Level>>> tables;
        await using (var stream = File.OpenRead(file))
        {
            // The whole file is parsed before the database is touched, so a file that Parse
            // rejects leaves the tables as they were.
            tables = LevelTables.Parse(stream);
        }
        await LevelTables.ImportAsync(db, tables, CancellationToken.None);
        foreach (var (app, named) in tables)
        {
            foreach (var (name, levels) in named)
            {
                await output.WriteLineAsync($"Imported {app}/{name}: {levels.Count} levels.");
            }
        }
        return 0;
    }

    private static async Task<int> ClearAppDataAsync(TarvolenDbContext db, string email, TextWriter output, TextWriter error)
    {
        if (await UserIdAsync(db, email, error) is not { } userId)
        {
            return 1;
        }
        // Filters on the user alone, so entries of all apps go. The delete runs at once in the
        // database without SaveChangesAsync and returns the row count; 0 is a success too.
        var deleted = await db.AppData.Where(e => e.UserId == userId).ExecuteDeleteAsync();
        await output.WriteLineAsync($"Deleted {deleted} app data entries of {email}; the game starts its progress afresh.");
        return 0;
    }

    private static async Task<int> SignOutEverywhereAsync(TarvolenDbContext db, string email, TextWriter output, TextWriter error)
    {
        if (await UserIdAsync(db, email, error) is not { } userId)
        {
            return 1;
        }
        var ended = await Tokens.EndAllAsync(db, userId, CancellationToken.None);
        await output.WriteLineAsync($"Ended {ended} sessions of {email}; its devices must sign in again.");
        return 0;
    }

    private static async Task<int> SetCoachAsync(TarvolenDbContext db, string email, bool coach, TextWriter output, TextWriter error)
    {
        if (await UserIdAsync(db, email, error) is not { } userId)
        {
            return 1;
        }
        // Written straight to the database, whatever the flag was before, so repeating the command
        // does no harm to it.
        await db.Users.Where(u => u.Id == userId).ExecuteUpdateAsync(u => u.SetProperty(x => x.IsCoach, coach));
        if (coach)
        {
            await output.WriteLineAsync($"{email} is a coach: it signs in to the dashboard at /dashboard with its password.");
            return 0;
        }
        // A former coach must not keep sight of anyone: its teams go, its dashboard sign-ins end.
        var teams = await Teams.TeamStore.DeleteCoachTeamsAsync(db, userId, CancellationToken.None);
        // Removes the web sessions only; Tokens.EndAllAsync, which sign-out-everywhere uses, is
        // not called here.
        await db.WebSessions.Where(w => w.UserId == userId).ExecuteDeleteAsync();
        await output.WriteLineAsync($"{email} is no longer a coach; {teams} of its teams and studies were deleted.");
        return 0;
    }

    private static async Task<long?> UserIdAsync(TarvolenDbContext db, string email, TextWriter error)
    {
        var normalized = EmailAddress.Normalize(email);
        // The cast to long? makes a missing account come back as null; with a plain long it would
        // be 0 and look like an id.
        var userId = await db.Users.Where(u => u.NormalizedEmail == normalized).Select(u => (long?)u.Id).FirstOrDefaultAsync();
        if (userId is null)
        {
            // The message is written here, so callers just return 1 on null.
            await error.WriteLineAsync($"There is no account for {email}.");
        }
        return userId;
    }

    private static async Task<int> ListRecordsAsync(TarvolenDbContext db, string email, TextWriter output, TextWriter error)
    {
        if (await UserIdAsync(db, email, error) is not { } userId)
        {
            return 1;
        }
        // Rows are streamed and not tracked, so a long history isn't held in memory; ordering by
        // id keeps the list the same from run to run.
        var records = db.GameRecords.AsNoTracking().Where(r => r.UserId == userId).OrderBy(r => r.Id).AsAsyncEnumerable();
        await foreach (var record in records)
        {
            // Marks the stored time as UTC without shifting it: 14:05:00 is printed as 14:05:00Z.
            var received = DateTime.SpecifyKind(record.ReceivedAt, DateTimeKind.Utc);
            await output.WriteLineAsync($"{record.Id}\t{received:yyyy-MM-dd HH:mm:ss}Z\t{record.Body}");
        }
        return 0;
    }

    private static async Task<string?> ReadNewPasswordAsync(TextReader input, TextWriter error)
    {
        string? password;
        // Prompts only when the reader is the real console with a keyboard behind it, because
        // Console.ReadKey throws on redirected input. Any other reader takes the branch below.
        if (ReferenceEquals(input, Console.In) && !Console.IsInputRedirected)
        {
            password = ReadHidden("New password: ");
            if (password is not null && ReadHidden("Repeat it: ") != password)
            {
                await error.WriteLineAsync("The two passwords differ.");
                return null;
            }
        }
        else
        {
            // Takes the first line without its line break and without trimming, so spaces count as
            // part of the password; null at the end of the input.
            password = await input.ReadLineAsync();
        }
        if (string.IsNullOrEmpty(password))
        {
            await error.WriteLineAsync("No password was given on standard input.");
            return null;
        }
        // Problem gives the text of the rule that the password breaks, or null when it is
        // acceptable.
        if (Passwords.Problem(password) is { } problem)
        {
            await error.WriteLineAsync(problem);
            return null;
        }
        return password;
    }

    private static string? ReadHidden(string prompt)
    {
        // Prompts go to standard error, which keeps them out of redirected output.
        Console.Error.Write(prompt);
        var text = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                // The intercepted Enter isn't echoed, so the line is ended by hand.
                Console.Error.WriteLine();
                return text.ToString();
            }
            if (key.Key == ConsoleKey.Backspace)
            {
                // Shortening an empty builder would throw, so Backspace at the start does nothing;
                // after "abc" it leaves "ab".
                if (text.Length > 0)
                {
                    text.Length--;
                }
            }
            else if (!char.IsControl(key.KeyChar))
            {
                // Keys without a printable character, such as arrows, Tab and Escape, are dropped
                // and don't end up unseen in the password.
                text.Append(key.KeyChar);
            }
        }
    }
}
