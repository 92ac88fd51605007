/*
 * Checks when the app asks the phone for its storage permissions and what it does with the answer.
 * A recording bridge takes the place of the system's dialog and keeps each request with its
 * callbacks, so a test can count requests and answer them itself. The component under test makes
 * its request as frames run, so the platform is set before it is added. The last test goes through
 * the built scenes to see that each carries the component once.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Rig;

public class AndroidPermissionTests : ServiceTest
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly RecordingBridge bridge = new();

    /// <summary>
    /// The bridge is static while xUnit creates a new instance for each test, so it is installed
    /// here and taken out again in Dispose.
    /// </summary>
    public AndroidPermissionTests() => AndroidPermissions.Bridge = bridge;

    public override void Dispose()
    {
        AndroidPermissions.Bridge = null;
        host.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.WindowsEditor)]
    [InlineData(RuntimePlatform.OSXEditor)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void Anywhere_but_a_phone_no_request_is_made(RuntimePlatform platform)
    {
        Application.Platform = platform;
        new GameObject("Permissions").AddComponent<GetAndroidPermission>();

        host.RunFrames(3);

        Assert.Empty(bridge.Requests);
    }

    [Fact]
    public async Task On_a_phone_both_storage_permissions_go_in_one_request_and_a_refusal_logs_one_line()
    {
        Application.Platform = RuntimePlatform.Android;
        new GameObject("Permissions").AddComponent<GetAndroidPermission>();

        host.RunFrames(3);

        // Three frames have run, yet there is a single request: the component asks once and not on
        // each frame, and it asks for both permissions together.
        var (permissions, callbacks) = Assert.Single(bridge.Requests);
        Assert.Equal(["android.permission.READ_EXTERNAL_STORAGE", "android.permission.WRITE_EXTERNAL_STORAGE"], permissions);
        Assert.IsType<HalvexAndroidPermissionCallback>(callbacks);
        // The bridge answers from a thread of its own.
        await Task.Run(() =>
        {
            callbacks.OnPermissionGranted(permissions[0]);
            callbacks.OnPermissionDenied(permissions[1]);
        });
        // One permission was granted and the other refused, and the refusal alone leaves a line.
        Assert.Equal(
            ["Permission android.permission.WRITE_EXTERNAL_STORAGE DENIED!"],
            LogLines.Lines.Where(l => l.Text.StartsWith("Permission ", StringComparison.Ordinal)).Select(l => l.Text));
    }

    [Fact]
    public void Each_scene_start_asks_again_and_a_phone_build_without_a_bridge_says_so_and_goes_on()
    {
        Application.Platform = RuntimePlatform.Android;
        new GameObject("Permissions").AddComponent<GetAndroidPermission>();
        new GameObject("Permissions Again").AddComponent<GetAndroidPermission>();
        host.RunFrame();
        // Two components make two requests; the second is not held back because the first has
        // already asked.
        Assert.Equal(2, bridge.Requests.Count);

        AndroidPermissions.Bridge = null;
        new GameObject("No Bridge").AddComponent<GetAndroidPermission>();
        host.RunFrame();

        Assert.Contains(LogLines.Texts(LogLevel.Warning), l => l.Contains("no permission bridge", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_scene_of_the_build_carries_the_request()
    {
        var carriers = new List<string>();
        foreach (var scene in Build.Scenes)
        {
            using var sceneHost = new HeadlessHost(Build.Scenes, 0.1f, firstScene: scene.Name);
            sceneHost.RunFrame();
            // Counts exactly one carrier. A scene with none, or with two that would ask twice,
            // drops out of the list and fails the comparison below.
            if (sceneHost.Loop.Objects.Count(o => o.GetComponent<GetAndroidPermission>() is not null) == 1)
            {
                carriers.Add(scene.Name);
            }
        }

        Assert.Equal(Build.Scenes.Select(s => s.Name), carriers);
    }

    /// <summary>
    /// Records requests instead of showing a dialog. It reports each permission as not yet granted,
    /// so a caller that checks first still has a reason to ask.
    /// </summary>
    private sealed class RecordingBridge : IPermissionBridge
    {
        public List<(string[] Permissions, PermissionCallbacks Callbacks)> Requests { get; } = [];

        public bool HasUserAuthorizedPermission(string permission) => false;

        /// <summary>
        /// Kept as a request of its own, so asking for the permissions one by one would show up as
        /// two entries.
        /// </summary>
        public void RequestUserPermission(string permission) => Requests.Add(([permission], new HalvexAndroidPermissionCallback()));

        public void RequestUserPermissions(string[] permissions, PermissionCallbacks callbacks) => Requests.Add((permissions, callbacks));
    }
}
