/*
 * Fixes the order and the frame in which components receive their lifecycle calls: creation,
 * start, updates, hiding, destruction and quitting. The tests drive a HeadlessHost frame by frame
 * and compare the lines that Recorder components write, where the number after the @ is the frame
 * count at the time of the call. Calls made before the first frame therefore carry 0. A Journal
 * assigned after AddComponent misses the Awake and OnEnable that an active object has already
 * received, which is why several expected lists begin later.
 */
namespace Tarvolen.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Keeps the journal's order and matches the call between its colon and @, so asking for
    /// "Update" does not also return LateUpdate or FixedUpdate lines.
    /// </summary>
    private static List<string> Only(List<string> journal, params string[] calls) =>
        journal.Where(line => calls.Any(c => line.Contains($":{c}@", StringComparison.Ordinal))).ToList();

    [Fact]
    public void A_new_component_is_awakened_and_enabled_at_once_and_started_before_its_first_update()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        // Set before AddComponent, because a recorder takes its journal from NextJournal while it
        // is constructed and Awake follows at once.
        var journal = Recorder.NextJournal = [];
        new GameObject("a").AddComponent<Recorder>();

        Assert.Equal(["a:Awake@0", "a:OnEnable@0"], journal);
        host.RunFrames(2);
        // 0.05 s frames: two fixed steps of 0.02 s in the first, three in the second (0.01 s carried over).
        Assert.Equal(["a:Awake@0", "a:OnEnable@0", "a:Start@1", "a:FixedUpdate@1", "a:FixedUpdate@1",
            "a:Update@1", "a:LateUpdate@1", "a:FixedUpdate@2", "a:FixedUpdate@2", "a:FixedUpdate@2",
            "a:Update@2", "a:LateUpdate@2"], journal);
    }

    [Fact]
    public void An_object_created_during_a_frame_starts_and_updates_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var spawner = new GameObject("spawner").AddComponent<Recorder>();
        spawner.Journal = journal;
        // Runs inside the update of frame 2. The new object is awakened and enabled on the spot,
        // still stamped 2, but its Start and first Update come in frame 3.
        spawner.OnUpdate = r =>
        {
            if (Time.FrameCount == 2)
            {
                Recorder.NextJournal = journal;
                new GameObject("late").AddComponent<Recorder>();
            }
        };

        host.RunFrames(3);

        // The spawner writes to the same journal, so its own lines are dropped by name.
        Assert.Equal(["late:Awake@2", "late:OnEnable@2", "late:Start@3", "late:Update@3"],
            Only(journal, "Awake", "OnEnable", "Start", "Update").Where(l => l.StartsWith("late", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_takes_children_with_it()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Journal = journal;
        // This recorder keeps the journal it was constructed with, so its calls do not mix with
        // those of the child.
        var killer = new GameObject("killer").AddComponent<Recorder>();
        killer.OnUpdate = _ =>
        {
            if (Time.FrameCount == 2)
            {
                // Destroy requests the removal and leaves the object alive for the rest of the
                // frame; the child still gets its LateUpdate in frame 2.
                EngineObject.Destroy(parent);
                Assert.True(parent.IsAlive);
            }
        };

        host.RunFrames(3);

        // Skip(2) drops the child's Update and LateUpdate of frame 1. Nothing is stamped 3, so the
        // child is gone before the third frame.
        Assert.Equal(["child:Update@2", "child:LateUpdate@2", "child:OnDisable@2", "child:OnDestroy@2"],
            Only(journal, "Update", "LateUpdate", "OnDisable", "OnDestroy").Skip(2));
        Assert.False(EngineObject.IsLive(parent));
        Assert.False(EngineObject.IsLive(child));
        Assert.DoesNotContain(parent, host.Loop.Objects);
        Assert.False(EngineObject.IsLive(null));
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_do_not_update_and_wake_when_activated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // Added under a hidden parent, the component is not awakened yet, so the journal assigned
        // next catches its Awake too.
        var recorder = child.AddComponent<Recorder>();
        recorder.Journal = journal;
        host.RunFrames(2);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        // Activation calls Awake and OnEnable immediately, not in the next frame. Two frames have
        // run, so both are stamped 2, and Start follows in frame 3.
        parent.SetActive(true);
        Assert.Equal(["child:Awake@2", "child:OnEnable@2"], journal);
        host.RunFrame();
        // OnDisable comes with the assignment and is stamped 3; the frame that follows adds no
        // Update.
        recorder.Enabled = false;
        host.RunFrame();

        Assert.Equal(["child:Awake@2", "child:OnEnable@2", "child:Start@3", "child:Update@3", "child:OnDisable@3"],
            Only(journal, "Awake", "OnEnable", "Start", "Update", "OnDisable"));
    }

    [Fact]
    public void Components_hidden_before_their_first_frame_leave_the_start_queue_and_start_when_shown_again()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var panel = new GameObject("panel");
        var recorders = new List<Recorder>();
        for (var i = 0; i < 40; i++)
        {
            var item = new GameObject($"item{i}");
            item.Transform.SetParent(panel.Transform);
            var recorder = item.AddComponent<Recorder>();
            recorder.Journal = journal;
            recorders.Add(recorder);
        }

        // Hiding the panel before any frame has run must take all 40 items out of the start queue,
        // not merely delay them, so the pending count is expected to be 0.
        panel.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(0, host.Loop.PendingStartCount);
        Assert.Empty(Only(journal, "Start", "Update"));

        panel.SetActive(true);
        // Item 7 is switched off after the panel shows it again but before the frame runs, which
        // leaves 40 - 1 = 39 components to start in frame 4.
        recorders[7].Enabled = false;
        host.RunFrame();
        Assert.Equal(39, Only(journal, "Start").Count);
        Assert.Contains("item0:Start@4", journal);
        Assert.Contains("item0:Update@4", journal);
        Assert.DoesNotContain("item7:Start@4", journal);

        // Enabling queues the missed Start again, and Start and the first Update then share frame
        // 5.
        recorders[7].Enabled = true;
        host.RunFrame();
        Assert.Equal(["item7:Start@5", "item7:Update@5"], Only(journal, "Start", "Update").Where(l => l.StartsWith("item7:", StringComparison.Ordinal)).ToList());
        Assert.Equal(0, host.Loop.PendingStartCount);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_only_once_enabled()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var recorder = new GameObject("a").AddComponent<Recorder>();
        recorder.Journal = journal;
        // Disabled after Awake but before a frame, so Start is still owed. Frames 1 and 2 pass
        // without it, and it arrives in frame 3, ahead of that frame's Update.
        recorder.Enabled = false;
        host.RunFrames(2);
        Assert.DoesNotContain("a:Start@1", journal);

        recorder.Enabled = true;
        host.RunFrame();
        Assert.Equal(["a:Start@3", "a:Update@3"], Only(journal, "Start", "Update"));
    }

    [Fact]
    public void One_components_exception_is_logged_and_the_others_still_run()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var faulty = new GameObject("faulty").AddComponent<Recorder>();
        // Throws in both frames. Two log entries are expected, so a component that has thrown is
        // still updated in the next frame.
        faulty.OnUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("healthy").AddComponent<Recorder>().Journal = journal;

        host.RunFrames(2);

        Assert.Equal(["healthy:Update@1", "healthy:Update@2"], Only(journal, "Update"));
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t.Contains("Recorder.Update on 'faulty'") && t.Contains("boom")));
    }

    [Fact]
    public void A_template_awakens_its_object_after_the_recipe_has_set_every_value()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        // The recipe runs before Awake. If AddComponent awakened the probe here, Awake would add 0
        // to the probe's own default list, and the shared list would stay empty instead of holding
        // 7 twice.
        var template = new Template("ball", obj =>
        {
            var probe = obj.AddComponent<AwakeProbe>();
            probe.Value = 7;
            probe.Seen = seen;
        });

        var parent = new GameObject("field");
        var a = EngineObject.Instantiate(template, parent.Transform);
        // The second instance is made without a parent, so both forms of Instantiate are held to
        // the same order.
        EngineObject.Instantiate(template);

        Assert.Equal([7, 7], seen);
        Assert.Equal("ball", a.Name);
        Assert.Same(parent.Transform, a.Transform.Parent);
    }

    [Fact]
    public void Quitting_tells_every_component_then_destroys_it()
    {
        var journal = new List<string>();
        // Not a using declaration, because disposing the host is the step under test and the
        // journal is read after it.
        var host = new HeadlessHost();
        new GameObject("a").AddComponent<Recorder>().Journal = journal;
        host.RunFrame();

        host.Dispose();

        // No frame runs during disposal, so the three calls keep the stamp of frame 1. The quit
        // message comes first, while the component is still enabled.
        Assert.Equal(["a:OnApplicationQuit@1", "a:OnDisable@1", "a:OnDestroy@1"], journal.TakeLast(3));
    }

    public sealed class AwakeProbe : Behaviour
    {
        public int Value { get; set; }

        public List<int> Seen { get; set; } = [];

        /// <summary>
        /// Records the value as it stands at the moment of Awake, which shows whether the recipe
        /// had finished by then.
        /// </summary>
        protected override void Awake() => Seen.Add(Value);
    }
}
