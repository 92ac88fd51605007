/*
 * Exercises the registration behind Singleton: who becomes Instance, what happens to a duplicate,
 * when the registration is cleared and who hears of a new one. Create builds an object with a
 * Companion and then a Manager, which registers as soon as it is added. Removal needs a frame, so
 * tests run the host before they look at destroyed objects.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

public class SingletonTests : ServiceTest
{
    public sealed class Manager : Singleton<Manager>
    {
    }

    /// <summary>
    /// Does nothing itself; its fate shows whether a duplicate takes its whole object with it or
    /// just the Manager component.
    /// </summary>
    public sealed class Companion : Behaviour
    {
    }

    private readonly HeadlessHost host = new();

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    private static Manager Create(string name, out GameObject obj)
    {
        obj = new GameObject(name);
        var companion = obj.AddComponent<Companion>();
        return obj.AddComponent<Manager>();
    }

    [Fact]
    public void A_second_instance_removes_its_own_scene_object_and_the_first_stays_registered()
    {
        var first = Create("first", out _);
        Create("second", out var secondObject);
        var companion = secondObject.GetComponent<Companion>()!;
        host.RunFrame();

        Assert.Same(first, Manager.Instance);
        Assert.False(secondObject.IsAlive);
        Assert.False(companion.IsAlive);
    }

    [Fact]
    public void Destroying_the_registered_instance_clears_it_until_the_next_one()
    {
        var first = Create("first", out var firstObject);
        Create("duplicate", out _);
        host.RunFrame();
        Assert.Same(first, Manager.Instance);

        EngineObject.Destroy(firstObject);
        // The instance is cleared once this frame has carried out the destruction. The duplicate
        // went earlier, so nothing is left to take its place.
        host.RunFrame();
        Assert.Null(Manager.Instance);

        var next = Create("next", out _);
        Assert.Same(next, Manager.Instance);
    }

    [Fact]
    public void Each_game_loop_has_its_own_registration()
    {
        var first = Create("first", out _);
        Assert.Same(first, Manager.Instance);

        // A new host starts with no registration, although the first manager was never destroyed.
        // The second one is therefore not a duplicate and keeps its object.
        using var next = new HeadlessHost();
        Assert.Null(Manager.Instance);
        var second = Create("second", out var secondObject);
        next.RunFrame();

        Assert.Same(second, Manager.Instance);
        Assert.True(secondObject.IsAlive);
    }

    [Fact]
    public void A_subscriber_waits_for_the_next_registration_and_is_called_once()
    {
        var calls = 0;
        Manager.OnInstanceSetEvent += () => calls++;

        var first = Create("first", out var firstObject);
        Assert.Equal(1, calls);
        Create("duplicate", out _);
        Assert.Equal(1, calls);

        var lateCalls = 0;
        // Subscribing while an instance is registered does not call back at once; the listener
        // waits for the next registration.
        Manager.OnInstanceSetEvent += () => lateCalls++;
        Assert.Equal(0, lateCalls);
        EngineObject.Destroy(firstObject);
        host.RunFrame();
        Create("again", out _);
        Create("and again", out _);
        host.RunFrame();

        // Each listener is dropped after its first call: the registration of "again" reaches the
        // late one but not the early one, and the duplicate after it reaches neither.
        Assert.Equal(1, calls);
        Assert.Equal(1, lateCalls);
    }

    [Fact]
    public void An_unsubscribed_listener_is_not_called()
    {
        var calls = 0;
        void Listener() => calls++;
        Manager.OnInstanceSetEvent += Listener;
        Manager.OnInstanceSetEvent -= Listener;

        Create("first", out _);

        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Unlike Manager, the newest controller wins here, and the earlier one loses its registration
    /// but stays alive.
    /// </summary>
    [Fact]
    public void The_training_controller_always_takes_over_the_registration()
    {
        var first = new GameObject("first").AddComponent<TrainingSceneController>();
        var second = new GameObject("second").AddComponent<TrainingSceneController>();
        host.RunFrame();

        Assert.Same(second, TrainingSceneController.Instance);
        Assert.True(first.IsAlive);
    }
}
