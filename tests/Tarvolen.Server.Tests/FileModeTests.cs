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

        // When the service's pool closes its last connection, SQLite folds the journal into the database and
        // removes it, so a file listed may be gone by the time its mode is read: write again until the journal is
        // caught in place.
        var journalChecked = false;
        for (var attempt = 0; attempt < 20 && !journalChecked; attempt++)
        {
            (await service.PostAsync("/api/game/create_record", """{"game_name":"Tarvolen"}""", tokens.User)).Ok();
            foreach (var file in Directory.GetFiles(folder, ServerOptions.DatabaseFileName + "*"))
            {
                UnixFileMode mode;
                try
                {
                    mode = File.GetUnixFileMode(file);
                }
                catch (FileNotFoundException)
                {
                    continue;
                }

                Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, mode));
                journalChecked |= file.EndsWith("-wal", StringComparison.Ordinal);
            }
        }

        Assert.True(journalChecked, "the write-ahead journal was never seen beside the database");
    }
}
