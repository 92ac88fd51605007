/*
 * Shows that the static entry points, such as GlobalVariables and LocalDataServices, lead to the
 * state of the current GameContext. The base class enters one game for the test, and Run enters
 * another for the length of a delegate. The tests compare what is seen inside and outside Run, and
 * after awaits, where the context has to follow the flow of execution and not the thread.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

/// <summary>Each game's state is its own: the test's, a second game's in the same process, and what a loop's components and their awaits see.</summary>
public sealed class GameContextTests : ServiceTest
{
    [Fact]
    public async Task The_game_entered_in_the_constructor_is_the_one_the_test_its_awaits_and_its_tasks_see()
    {
        Assert.Same(Context, GameContext.Current);
        Assert.NotSame(GameContext.Default, Context);

        await Task.Yield();
        Assert.Same(Context, GameContext.Current);
        // Task.Run moves to a pool thread, so the context must travel with the call.
        Assert.Same(Context, await Task.Run(() => GameContext.Current));
    }

    [Fact]
    public void Two_games_in_one_process_keep_their_own_choices_tables_tokens_settings_and_outbox()
    {
        var otherFolder = PathOf("other");
        var other = new GameContext(otherFolder);
        GlobalVariables.TrainingMode = TrainingMode.Core;
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(4, 2, 3)];
        SignedInAs(new AuthData("User", "mine"), new AuthData("SoloPlayer", "mine too"));
        Context.Settings.Change(s => s.ColourSafe = true);

        // The values are read inside Run and compared outside it, because the same static names
        // mean the first game again once Run returns.
        var seen = other.Run(() =>
        {
            LocalDataServices.InitServices();
            return (GlobalVariables.TrainingMode, AppSettings.tarvolenCoreTrainingLevels, LocalDataServices.UserAuthDataService!.Data!.token,
                Palette.Current, GlobalVariables.LocalDataFilePath);
        });

        // The second game shows only defaults, although the first was given a mode, a table,
        // tokens and a palette beforehand.
        Assert.Equal(((TrainingMode)0, (List<TarvolenLevel>?)null, (string?)null, Palette.Default, otherFolder + "/"), seen);
        Assert.Same(Context, GameContext.Current);
        Assert.Equal((TrainingMode.Core, "mine", Palette.ColourSafe), (GlobalVariables.TrainingMode, LocalDataServices.UserAuthDataService!.Data!.token, Palette.Current));
        Assert.Equal(Path.Combine(DataFolder, GameRecordOutbox.FolderName), Account.Outbox.FolderPath);
        Assert.Equal(Path.Combine(otherFolder, GameRecordOutbox.FolderName), other.SignIn.Outbox.FolderPath);
    }

    private sealed class Reader : Behaviour
    {
        public GameContext? atStart;
        public GameContext? afterAwait;

        protected override void Start() => ReadAsync().Forget("GameContextTests.Reader");

        private async Task ReadAsync()
        {
            atStart = GameContext.Current;
            // Forces a real suspension, so that afterAwait is read in a continuation.
            await Task.Delay(1);
            afterAwait = GameContext.Current;
        }
    }

    [Fact]
    public void A_loops_components_and_their_awaits_play_in_the_game_that_runs_the_loop()
    {
        var other = new GameContext(PathOf("other"));

        var reader = other.Run(() =>
        {
            // The host is created, run and disposed inside Run, so its frames belong to the other
            // game.
            using var host = new HeadlessHost();
            var component = new GameObject("reader").AddComponent<Reader>();
            host.RunUntilReal(() => component.afterAwait is not null, TimeSpan.FromSeconds(10));
            return component;
        });

        Assert.Same(other, reader.atStart);
        Assert.Same(other, reader.afterAwait);
    }
}
