/*
 * Runs short scripts of switches against recording components and compares the journal they leave
 * with the calls expected. Frame 1 starts a, b and c, the first script acts before frame 2, the
 * second acts from inside b's Update of frame 2, and the journal is then read for frames 2 and 3.
 * The other test follows one component under a hidden parent from Awake to its first LateUpdate.
 */
namespace Tarvolen.Engine.Tests.Core;

/// <summary>
/// Who gets Update and LateUpdate when components are switched on, off, hidden, made or destroyed by another
/// component's Update: the calls run in the order the components were made, whatever was switched in between.
/// </summary>
public class UpdateOrderTests
{
    /// <summary>Three started components a, b, c (made in that order); <paramref name="before"/> runs between frames 1 and 2, <paramref name="during"/> in b's Update of frame 2.</summary>
    [Theory]
    [InlineData("", "disable c", "a b | a b")]
    [InlineData("", "hide c", "a b | a b")]
    [InlineData("", "disable a", "a b c | b c", "b c | b c")]
    [InlineData("", "disable c, enable c", "a b c | a b c")]
    [InlineData("", "disable a, enable a", "a b c | a b c")]
    [InlineData("disable a", "enable a", "b c | a b c", "a b c | a b c")]
    [InlineData("disable c", "enable c", "a b c | a b c")]
    [InlineData("hide c", "show c", "a b c | a b c")]
    [InlineData("disable a, enable a", "", "a b c | a b c")]
    [InlineData("hide a, disable b, show a, enable b", "", "a b c | a b c")]
    [InlineData("", "destroy c", "a b c | a b")]
    [InlineData("", "make d", "a b c | a b c d")]
    [InlineData("make d, disable d", "enable d", "a b c | a b c d")]
    public void Calls_follow_the_order_of_making_through_changes_made_by_another_update(string before, string during, string expected, string? late = null)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Set before any Recorder is added, since nothing below hands a Recorder its journal
        // directly.
        Recorder.NextJournal = journal;
        var recorders = new Dictionary<string, Recorder>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            recorders[name] = new GameObject(name).AddComponent<Recorder>();
        }

        host.RunFrame();
        Act(before);
        // Hooking b, the middle one, lets a script touch a component whose turn has passed (a) and
        // one still waiting (c). So "disable a" leaves a's Update of frame 2 in the journal but
        // drops its LateUpdate, the one case that needs its own late text.
        recorders["b"].OnUpdate = _ =>
        {
            if (Time.FrameCount == 2)
            {
                Act(during);
            }
        };
        // Drops the calls of frame 1 and whatever the first script caused, such as the start of a
        // "d" made there.
        journal.Clear();
        host.RunFrames(2);

        Assert.Equal(expected, $"{Calls("Update", 2)} | {Calls("Update", 3)}");
        // LateUpdate comes after every Update, to those active and enabled by then, in the same order.
        Assert.Equal(late ?? expected, $"{Calls("LateUpdate", 2)} | {Calls("LateUpdate", 3)}");

        // Journal lines read "name:call@frame", so "a:Update@2" gives "a". The colon in the suffix
        // keeps "LateUpdate@2" from matching a search for "Update".
        string Calls(string call, int frame) => string.Join(' ', journal
            .Where(l => l.EndsWith($":{call}@{frame}", StringComparison.Ordinal))
            .Select(l => l[..l.IndexOf(':', StringComparison.Ordinal)]));

        void Act(string steps)
        {
            foreach (var step in steps.Split(", ", StringSplitOptions.RemoveEmptyEntries))
            {
                // Splits at the first space: "disable c" gives the verb "disable" and the name
                // "c".
                var (verb, name) = (step[..step.IndexOf(' ', StringComparison.Ordinal)], step[(step.IndexOf(' ', StringComparison.Ordinal) + 1)..]);
                switch (verb)
                {
                    case "make":
                        recorders[name] = new GameObject(name).AddComponent<Recorder>();
                        break;
                    case "enable":
                    case "disable":
                        recorders[name].Enabled = verb == "enable";
                        break;
                    case "show":
                    case "hide":
                        recorders[name].GameObject.SetActive(verb == "show");
                        break;
                    case "destroy":
                        EngineObject.Destroy(recorders[name].GameObject);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// The item's Awake waits until its parent is shown. Showing the panel then runs Awake and
    /// OnEnable at once, within frame 2, while Start and the update calls wait for frame 3.
    /// </summary>
    [Fact]
    public void A_component_switched_on_under_a_parent_shown_during_an_update_starts_and_updates_the_next_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder.NextJournal = journal;
        var panel = new GameObject("panel");
        panel.SetActive(false);
        var item = new GameObject("item");
        item.Transform.SetParent(panel.Transform);
        item.AddComponent<Recorder>();
        var opener = new GameObject("opener").AddComponent<Recorder>();
        opener.OnUpdate = _ =>
        {
            if (Time.FrameCount == 2)
            {
                panel.SetActive(true);
            }
        };
        host.RunFrames(3);

        Assert.Equal(["item:Awake@2", "item:OnEnable@2", "item:Start@3", "item:FixedUpdate@3", "item:Update@3", "item:LateUpdate@3"],
            journal.Where(l => l.StartsWith("item:", StringComparison.Ordinal)));
    }
}
