/*
 * Puts unusable things where the token file belongs and checks that loading treats them as missing
 * and that saving still produces a good file. Place sets up the obstacle and says whether it has
 * to be met as an ordinary user; RunAs then does the loading and the saving on a separate thread
 * with a time limit. The remaining tests cover a folder standing in the way, which is kept under
 * another name, and links planted where AppPaths.WritePrivateFile writes. The libc imports and
 * file modes exist only on Unix, so each test skips on Windows before touching them.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

/// <summary>
/// Whatever sits where a token file belongs, the game starts signed out with one warning, and the next sign-in
/// writes a good file. Cases about rights are checked as an ordinary user: as root they would read fine.
/// </summary>
public class UnusableFileTests : ServiceTest
{
    /// <summary>
    /// Used both as the new owner in GiveToUser and as the file system user in RunAs. The two must
    /// agree, or the switched thread would not own what it was given.
    /// </summary>
    private const uint Nobody = 65534;

    /// <summary>
    /// Opening a pipe that has no writer blocks, and reading /dev/zero to its end never finishes,
    /// so without this limit a regression would stall the whole run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private string TokenFile => PathOf(LocalDataServices.UserAuthFileName);

    /// <summary>
    /// Each text is also the switch key in Place. A text without a case of its own lands in the
    /// default branch, which writes the oversized file, so a new obstacle needs its own case.
    /// </summary>
    public static TheoryData<string> Obstacles => new()
    {
        "mode 000",
        "owned by root, as after a run under sudo",
        "a dangling link",
        "a link to /dev/zero",
        "a link to a good token file elsewhere",
        "a pipe",
        "a folder",
        "a file larger than the cap",
    };

    [SkippableTheory]
    [MemberData(nameof(Obstacles))]
    public void A_token_file_that_cannot_be_read_as_a_small_regular_file_counts_as_missing(string obstacle)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("Unix file kinds and modes do not apply on Windows.");
        }

        // A valid token file, written through the real service. Rows that copy it or link to it
        // would load "kept-elsewhere" if the obstacle were accepted, so the null token below
        // proves the refusal.
        var elsewhere = PathOf("elsewhere.data");
        var good = new LocalDataService<AuthData>(Path.GetFileName(elsewhere)) { Data = new AuthData("User", "kept-elsewhere") };
        good.SaveData();
        var goodBytes = File.ReadAllBytes(elsewhere);
        var asUser = Place(obstacle, elsewhere);

        RunAs(asUser, LocalDataServices.InitServices);

        Assert.Null(LocalDataServices.UserAuthDataService!.Data!.token);
        var warning = Assert.Single(LogLines.Texts(LogLevel.Warning));
        Assert.StartsWith("LocalDataService.LoadData: " + TokenFile + " is not used", warning);

        // Saving runs under the same user as loading did, so replacing the obstacle has to work
        // with that user's rights on the folder.
        RunAs(asUser, () =>
        {
            LocalDataServices.UserAuthDataService.Data = new AuthData("User", "new");
            LocalDataServices.UserAuthDataService.SaveData();
        });

        Assert.Equal("new", Stored(LocalDataServices.UserAuthFileName).token);
        // In the link row, a save that followed the link would have put the new token here.
        Assert.Equal(goodBytes, File.ReadAllBytes(elsewhere));
    }

    // Puts the obstacle in place; true when it must be met by an ordinary user.
    [UnsupportedOSPlatform("windows")]
    private bool Place(string obstacle, string elsewhere)
    {
        switch (obstacle)
        {
            case "mode 000":
                File.WriteAllBytes(TokenFile, File.ReadAllBytes(elsewhere));
                File.SetUnixFileMode(TokenFile, UnixFileMode.None);
                // The user owns this file, so only the missing mode bits stand in the way of
                // reading it.
                GiveToUser(TokenFile);
                return true;
            case "owned by root, as after a run under sudo":
                File.WriteAllBytes(TokenFile, File.ReadAllBytes(elsewhere));
                File.SetUnixFileMode(TokenFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                return true;
            case "a dangling link":
                // Nothing creates gone.data, so the link exists while its target does not.
                File.CreateSymbolicLink(TokenFile, PathOf("gone.data"));
                return false;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(TokenFile, "/dev/zero");
                return false;
            case "a link to a good token file elsewhere":
                File.CreateSymbolicLink(TokenFile, elsewhere);
                return false;
            case "a pipe":
                // The mode is octal 600, read and write for the owner, and mkfifo returns 0 on
                // success.
                Assert.Equal(0, mkfifo(TokenFile, 0b110_000_000));
                return false;
            case "a folder":
                // Creates the token path as a folder with a child in it, so removing it as an
                // empty folder would fail.
                Directory.CreateDirectory(Path.Combine(TokenFile, "inside"));
                return false;
            default:
                // One byte over the limit, the smallest file that is too large.
                File.WriteAllBytes(TokenFile, new byte[LocalDataService<AuthData>.MaxFileBytes + 1]);
                return false;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a thread of its own, bounded in time so a hang fails the test. As root and
    /// with <paramref name="asUser"/>, that thread's file accesses are checked as an ordinary user's (the file system
    /// user id is per thread, and leaving root drops the rights that override file modes), with the data folder
    /// handed to that user first.
    /// </summary>
    private void RunAs(bool asUser, Action action)
    {
        var switchUser = asUser && Environment.IsPrivilegedProcess;
        if (switchUser)
        {
            // Done on the calling thread while it still has root's rights. Without it the switched
            // thread could not create files in the folder.
            GiveToUser(DataFolder);
        }

        // An exception that escapes a plain thread ends the process, so it is carried over in this
        // variable and thrown again on the test's thread.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                if (switchUser)
                {
                    setfsuid(Nobody);
                    // setfsuid reports no failure; it returns the previous id either way. This
                    // second call passes an invalid id, which changes nothing, so getting Nobody
                    // back proves that the first call took effect.
                    Assert.Equal(Nobody, setfsuid(uint.MaxValue));
                }

                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                if (switchUser)
                {
                    setfsuid(0);
                }
            }
        })
        { IsBackground = true };
        thread.Start();
        // Join comes before failure is read, so the worker has finished writing it. A worker that
        // overruns is left behind, and being a background thread it does not keep the process
        // alive.
        Assert.True(thread.Join(Patience), "the work did not finish: it hangs");
        if (failure is not null)
        {
            throw new Xunit.Sdk.XunitException($"failed: {failure}");
        }
    }

    private static void GiveToUser(string path)
    {
        // Changing the owner takes root's rights. Without them this does nothing and the path
        // stays with the user running the tests.
        if (Environment.IsPrivilegedProcess)
        {
            Assert.Equal(0, chown(path, Nobody, Nobody));
        }
    }

    [SkippableFact]
    public void A_folder_in_place_of_a_token_file_is_moved_aside_with_what_it_holds()
    {
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("Unix file kinds do not apply on Windows.");
        }

        Directory.CreateDirectory(TokenFile);
        File.WriteAllText(Path.Combine(TokenFile, "note.txt"), "mine");
        var store = new LocalDataService<AuthData>(LocalDataServices.UserAuthFileName) { Data = new AuthData("User", "u") };

        store.SaveData();

        Assert.Equal("u", Stored(LocalDataServices.UserAuthFileName).token);
        // The new token is a regular file, so the folder moved aside must be the single directory
        // left.
        var aside = Assert.Single(Directory.GetDirectories(DataFolder));
        Assert.StartsWith(TokenFile + ".unusable-", aside);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "note.txt")));
        Assert.Contains(LogLines.Texts(LogLevel.Warning), w => w.Contains(aside));
    }

    [SkippableTheory]
    [InlineData("the temporary file")]
    [InlineData("the file itself")]
    public void A_write_never_goes_through_a_link(string where)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("Links need rights of their own on Windows.");
        }

        var victim = PathOf("victim.txt");
        File.WriteAllText(victim, "untouched");
        var target = PathOf("record.data");
        // The writer's temporary file is the target name plus ".tmp". Each row plants the link at
        // one of the two paths before the write, so both steps of the write are covered.
        File.CreateSymbolicLink(where == "the file itself" ? target : target + ".tmp", victim);

        AppPaths.WritePrivateFile(target, "fresh"u8);

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal("fresh", File.ReadAllText(target));
        // File.Exists follows links and reports a dangling one as absent, so LinkTarget is checked
        // as well to catch a leftover link.
        Assert.False(File.Exists(target + ".tmp") || new FileInfo(target + ".tmp").LinkTarget is not null);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);

    [DllImport("libc")]
    private static extern uint setfsuid(uint fsuid);
}
