namespace Tarvolen.Engine;

// Creation and activation: objects and components join the loop, wake, and start and stop taking part in the frame.
public sealed partial class GameLoop
{
    internal void Register(GameObject obj) => objects.Add(obj);

    internal void Register(Behaviour b)
    {
        behaviours.Add(b);
        b.Sequence = nextSequence++;
        if (buildDepth > 0)
        {
            awaitingAwake.Add(b);
        }
        else
        {
            TryAwake(b);
        }
    }

    /// <summary>While the returned scope is open, new components wait to be awakened until it closes.</summary>
    internal BuildScope BeginBuild()
    {
        buildDepth++;
        return new BuildScope(this);
    }

    internal readonly struct BuildScope(GameLoop loop) : IDisposable
    {
        public void Dispose() => loop.EndBuild();
    }

    private void EndBuild()
    {
        if (--buildDepth > 0)
        {
            return;
        }

        // Awakening may create more components; they join the list and are awakened in turn.
        for (var i = 0; i < awaitingAwake.Count; i++)
        {
            TryAwake(awaitingAwake[i]);
        }

        awaitingAwake.Clear();
    }

    private void TryAwake(Behaviour b)
    {
        if (b.Awoken || b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
        {
            return;
        }

        b.Awoken = true;
        Guard(b, static x => x.CallAwake(), "Awake");
        RefreshEnabled(b);
        if (!b.Started)
        {
            pendingStart.Add(b);
        }
    }

    /// <summary>Delivers OnEnable or OnDisable when a component's active-and-enabled state no longer matches what it was told.</summary>
    internal void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed || !b.Awoken)
        {
            return;
        }

        var shouldBeEnabled = b.Enabled && b.GameObject.ActiveInHierarchy && !b.GameObject.IsDestroyed;
        if (shouldBeEnabled && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            JoinCalls(b, true);
            Guard(b, static x => x.CallOnEnable(), "OnEnable");
            if (!b.Started && !pendingStart.Contains(b))
            {
                pendingStart.Add(b);
            }
        }
        else if (!shouldBeEnabled && b.EnabledNotified)
        {
            b.EnabledNotified = false;
            JoinCalls(b, false);
            Guard(b, static x => x.CallOnDisable(), "OnDisable");
        }
    }

    /// <summary>Puts a component into the per-frame calls it overrides as it is told OnEnable, and out as it is told OnDisable.</summary>
    private void JoinCalls(Behaviour b, bool join)
    {
        var hooks = b.Hooks;
        if (hooks.Update)
        {
            Join(updating, b, join);
        }

        if (hooks.LateUpdate)
        {
            Join(lateUpdating, b, join);
        }

        if (hooks.FixedUpdate)
        {
            Join(fixedUpdating, b, join);
        }

        static void Join(BehaviourCallList list, Behaviour b, bool join)
        {
            if (join)
            {
                list.Add(b);
            }
            else
            {
                list.Remove(b);
            }
        }
    }

    internal void RefreshActivation(GameObject obj)
    {
        var active = obj.ActiveInHierarchy;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            if (!b.Awoken)
            {
                if (buildDepth == 0)
                {
                    TryAwake(b);
                }

                continue;
            }

            if (!active)
            {
                // A deactivated object's routines end, as they would in any engine of this kind.
                Scheduler.StopAll(b);
            }

            RefreshEnabled(b);
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshActivation(children[i].GameObject);
        }
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }
}
