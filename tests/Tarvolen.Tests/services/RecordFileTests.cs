using System.Text;
using System.Text.RegularExpressions;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

public class RecordFileTests : ServiceTest
{
    private const string OurLibrary = "Tarvolen, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Bytes laid down by hand, record by record: hex digits, and 'text' for the UTF-8 bytes of a text.</summary>
    private static byte[] Stream(params string[] parts)
    {
        var bytes = new List<byte>();
        foreach (Match token in Regex.Matches(string.Join(' ', parts), "'([^']*)'|([0-9A-Fa-f]+)"))
        {
            bytes.AddRange(token.Groups[1].Success ? Encoding.UTF8.GetBytes(token.Groups[1].Value) : Convert.FromHexString(token.Groups[2].Value));
        }

        return [.. bytes];
    }

    private static string[] Header => ["00 01000000 FFFFFFFF 01000000 00000000"];

    private static string[] Library(string name) => ["0C 02000000", $"{name.Length:X2}", $"'{name}'"];

    private static string[] AuthDataClass => ["05 01000000 08 'AuthData' 02000000 04 'role' 05 'token' 01 01 02000000"];

    private static string[] Text(int id, string value) =>
        [$"06 {Convert.ToHexString(BitConverter.GetBytes(id))} {Encoding.UTF8.GetByteCount(value):X2}", $"'{value}'"];

    private const string Null = "0A";
    private const string End = "0B";

    private static byte[] UserAbc(string library = OurLibrary) => UserWith("abc", library);

    private static byte[] UserWith(string token, string library = OurLibrary) =>
        Stream([.. Header, .. Library(library), .. AuthDataClass, .. Text(3, "User"), .. Text(4, token), End]);

    [Fact]
    public void A_saved_record_is_the_documented_stream_byte_for_byte()
    {
        Assert.Equal(OurLibrary, typeof(AuthData).Assembly.FullName);
        var store = new LocalDataService<AuthData>("user_auth.data") { Data = new AuthData("User", "abc") };
        store.SaveData();
        Assert.Equal(UserAbc(), File.ReadAllBytes(PathOf("user_auth.data")));

        // An absent member is a null object, and uses up no object id.
        store.Data = new AuthData("SoloPlayer", null);
        store.SaveData();
        var expected = Stream([.. Header, .. Library(OurLibrary), .. AuthDataClass, .. Text(3, "SoloPlayer"), Null, End]);
        Assert.Equal(expected, File.ReadAllBytes(PathOf("user_auth.data")));
    }

    public static TheoryData<string, byte[]> ForeignStreams => new()
    {
        { "another code module", UserAbc("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null") },
        { "the full class name", Stream([.. Header, .. Library(OurLibrary), "05 01000000 11 'Tarvolen.AuthData' 02000000 04 'role' 05 'token' 01 01 02000000", .. Text(3, "User"), .. Text(4, "abc"), End]) },
        // The second member points back at the first string instead of repeating it.
        { "a member reference", Stream([.. Header, .. Library(OurLibrary), "05 01000000 08 'AuthData' 02000000 04 'role' 05 'token' 01 01 02000000", .. Text(3, "User"), "09 03000000", End]) },
    };

    [Theory]
    [MemberData(nameof(ForeignStreams))]
    public void Any_valid_stream_of_the_record_is_read(string what, byte[] stream)
    {
        File.WriteAllBytes(PathOf("user_auth.data"), stream);

        var data = new LocalDataService<AuthData>("user_auth.data").Data!;

        Assert.Equal("User", data.role);
        Assert.Equal(what == "a member reference" ? "User" : "abc", data.token);
    }

    [Theory]
    [InlineData("User", "tok-123")]
    [InlineData("SoloPlayer", null)]
    [InlineData(null, null)]
    [InlineData("TeamPlayer", "ä€𝄞 a token long enough to need a two-byte length prefix, ä€𝄞 ä€𝄞 ä€𝄞 ä€𝄞 ä€𝄞 ä€𝄞 ä€𝄞 ä€𝄞 ä€𝄞 ä€𝄞 ä€𝄞")]
    [InlineData("", "")]
    public void A_record_comes_back_field_for_field(string? role, string? token)
    {
        var store = new LocalDataService<AuthData>("player_auth.data") { Data = new AuthData(role, token) };
        store.SaveData();

        var loaded = new LocalDataService<AuthData>("player_auth.data").Data!;

        Assert.Equal(role, loaded.role);
        Assert.Equal(token, loaded.token);
        Assert.Contains("Trying to load player data file: " + PathOf("player_auth.data"), LogLines.Texts(LogLevel.Info));
    }

    [Fact]
    public void Records_with_primitive_fields_keep_the_same_layout()
    {
        var store = new LocalDataService<PlayerData>("progress.data") { Data = new PlayerData { HighestCoreTrainingLevelUnlocked = 3, HighestAssessmentLevelUnlocked = -1 } };
        store.SaveData();

        var expected = Stream([.. Header, .. Library(OurLibrary),
            "05 01000000 0A 'PlayerData' 02000000 20 'HighestCoreTrainingLevelUnlocked' 1E 'HighestAssessmentLevelUnlocked' 00 00 08 08 02000000",
            "03000000 FFFFFFFF", End]);
        Assert.Equal(expected, File.ReadAllBytes(PathOf("progress.data")));
        var loaded = new LocalDataService<PlayerData>("progress.data").Data!;
        Assert.Equal((3, -1), (loaded.HighestCoreTrainingLevelUnlocked, loaded.HighestAssessmentLevelUnlocked));
    }

    public static TheoryData<string, byte[]> UnreadableFiles
    {
        get
        {
            var good = UserWith("secret-token-xyz");
            return new()
            {
                { "empty", [] },
                { "text", Encoding.UTF8.GetBytes("role=User token=secret-token-xyz") },
                { "cut in the header", good[..9] },
                { "cut in the class record", good[..100] },
                { "cut before the end record", good[..^1] },
                { "an unknown record kind", Stream([.. Header, "FE 01000000"]) },
                { "another record type", Stream([.. Header, .. Library(OurLibrary), "05 01000000 0A 'PlayerData' 02000000 04 'role' 05 'token' 01 01 02000000", .. Text(3, "User"), .. Text(4, "secret-token-xyz"), End]) },
                { "a missing member", Stream([.. Header, .. Library(OurLibrary), "05 01000000 08 'AuthData' 01000000 04 'role' 01 02000000", .. Text(3, "User"), End]) },
                { "a number where text belongs", Stream([.. Header, .. Library(OurLibrary), "05 01000000 08 'AuthData' 02000000 04 'role' 05 'token' 00 01 08 02000000 07000000", .. Text(4, "abc"), End]) },
                { "a string at the root", Stream([.. Header, .. Text(1, "secret-token-xyz"), End]) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_file_that_holds_no_readable_record_is_treated_as_missing_with_a_warning(string what, byte[] content)
    {
        File.WriteAllBytes(PathOf("user_auth.data"), content);

        LocalDataServices.InitServices();

        var data = LocalDataServices.UserAuthDataService!.Data!;
        Assert.True(data.role is null && data.token is null, what);
        var warning = Assert.Single(LogLines.Texts(LogLevel.Warning), w => w.StartsWith("LocalDataService"));
        Assert.Contains(PathOf("user_auth.data"), warning);
        Assert.DoesNotContain(LogLines.Lines, l => l.Text.Contains("secret"));

        // The next sign-in replaces the damaged file with a good one.
        LocalDataServices.UserAuthDataService.Data = new AuthData("User", "new");
        LocalDataServices.UserAuthDataService.SaveData();
        Assert.Equal("new", Stored("user_auth.data").token);
    }

    [Fact]
    public void A_fresh_device_has_empty_authorisations_and_no_progress_record()
    {
        LocalDataServices.InitServices();

        foreach (var store in new[] { LocalDataServices.UserAuthDataService!, LocalDataServices.PlayerAuthDataService! })
        {
            Assert.Null(store.Data!.role);
            Assert.Null(store.Data.token);
        }

        Assert.Equal(PathOf("user_auth.data"), LocalDataServices.UserAuthDataService!.filePath);
        Assert.Equal(PathOf("player_auth.data"), LocalDataServices.PlayerAuthDataService!.filePath);
        Assert.Null(LocalDataServices.PlayerDataService!.Data);
        Assert.Null(LocalDataServices.PlayerDataService.filePath);
        Assert.False(LogLines.Contains("Trying to load player data file: "));
        Assert.Empty(Directory.GetFiles(DataFolder));
    }

    [Fact]
    public void The_progress_store_never_touches_the_disk()
    {
        LocalDataServices.InitServices();
        var store = LocalDataServices.PlayerDataService!;
        store.Data = new PlayerData { HighestCoreTrainingLevelUnlocked = 2 };

        store.SaveData();
        store.ClearData();

        Assert.Empty(Directory.GetFiles(DataFolder));
        Assert.Equal(2, store.Data.HighestCoreTrainingLevelUnlocked);
    }

    [Fact]
    public void Signing_out_deletes_both_files_and_starts_from_empty_stores()
    {
        SignedInAs(new AuthData("User", "u"), new AuthData("SoloPlayer", "p"));
        var oldUserStore = LocalDataServices.UserAuthDataService!;
        var oldProgress = LocalDataServices.PlayerDataService!;
        oldProgress.Data = new PlayerData();

        oldUserStore.ClearData();
        Assert.False(File.Exists(PathOf("user_auth.data")));
        Assert.Equal("u", oldUserStore.Data!.token);

        LocalDataServices.ClearAll();

        Assert.Empty(Directory.GetFiles(DataFolder));
        Assert.NotSame(oldUserStore, LocalDataServices.UserAuthDataService);
        Assert.Null(LocalDataServices.UserAuthDataService!.Data!.token);
        Assert.Null(LocalDataServices.PlayerAuthDataService!.Data!.role);
        Assert.Null(LocalDataServices.PlayerDataService!.Data);
        Assert.NotNull(oldProgress.Data);

        LocalDataServices.ClearAll();
        Assert.Null(LocalDataServices.UserAuthDataService!.Data!.role);
    }

    [Fact]
    public void Signing_out_before_the_stores_exist_still_deletes_the_files()
    {
        SignedInAs(new AuthData("User", "u"), new AuthData("SoloPlayer", "p"));
        Restart();

        LocalDataServices.ClearAll();

        Assert.Empty(Directory.GetFiles(DataFolder));
    }

    [SkippableFact]
    public void The_files_and_a_folder_they_create_are_private_to_the_user()
    {
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("Unix file modes do not apply on Windows.");
        }

        var folder = Path.Combine(DataFolder, "new") + "/";
        var loose = PathOf("new/player_auth.data");
        var store = new LocalDataService<AuthData>(folder, "user_auth.data") { Data = new AuthData("User", "u") };

        store.SaveData();
        File.WriteAllBytes(loose, UserAbc());
        File.SetUnixFileMode(loose, (UnixFileMode)0b110_100_100);
        var player = new LocalDataService<AuthData>(folder, "player_auth.data");
        player.SaveData();

        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(Path.Combine(DataFolder, "new")));
        Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(PathOf("new/user_auth.data")));
        Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(loose));
        Assert.Equal(["player_auth.data", "user_auth.data"], Directory.GetFiles(Path.Combine(DataFolder, "new")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_save_that_cannot_write_fails_and_keeps_the_record_in_memory()
    {
        // The data folder's path runs through a file, so no folder can be made there.
        File.WriteAllText(PathOf("plain-file"), "");
        var store = new LocalDataService<AuthData>(PathOf("plain-file") + "/data/", "user_auth.data");
        store.Data = new AuthData("User", "u");

        Assert.ThrowsAny<IOException>(store.SaveData);
        Assert.Equal("u", store.Data.token);
    }
}
