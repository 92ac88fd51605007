/*
 * Checks that a service started on an existing folder keeps its SQLite files readable and writable
 * by their owner alone.
 */
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

public sealed class FileModeTests() : ServiceTestBase(Backend.Sqlite)
{
    [SkippableFact]
    public async Task The_database_and_its_journals_are_the_owners_alone_also_in_a_data_folder_that_already_exists()
    {
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("file modes are a Unix matter");
        }
        var folder = (await DatabaseAsync()).Folder;
        Assert.True(Directory.Exists(folder));
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();

        (await service.PostAsync("/api/game/create_record", """{"game_name":"Tarvolen"}""", tokens.User)).Ok();

        var files = Directory.GetFiles(folder, ServerOptions.DatabaseFileName + "*");
        // Proves that a journal file exists, so the loop cannot pass on the main database alone.
        Assert.Contains(files, f => f.EndsWith("-wal", StringComparison.Ordinal));
        foreach (var file in files)
        {
            // The path is part of the compared pair, so a failure names the file.
            Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, File.GetUnixFileMode(file)));
        }
    }
}
