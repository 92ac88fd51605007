namespace Tarvolen.Engine;

// Destruction at the end of the frame, and the end of the program.
public sealed partial class GameLoop
{
    internal void RequestDestroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyRequested)
        {
            return;
        }

        if (obj is Transform)
        {
            throw new InvalidOperationException("Destroy the scene object, not its transform.");
        }

        obj.DestroyRequested = true;
        destroyQueue.Add(obj);
    }

    private void ProcessDestroyQueue()
    {
        // OnDestroy may destroy more; keep going until nothing is left.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject o:
                    DestroyObject(o);
                    break;
                case Component c:
                    DestroyComponent(c);
                    break;
            }
        }

        destroyQueue.Clear();
        if (anyDestroyed)
        {
            anyDestroyed = false;
            behaviours.RemoveAll(isDestroyedBehaviour);
            objects.RemoveAll(isDestroyedObject);
            pendingStart.RemoveAll(isDestroyedBehaviour);
        }
    }

    private void DestroyObject(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Children first, so a parent's OnDestroy still finds nothing half-torn below it.
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            DestroyObject(children[i].GameObject);
        }

        var components = obj.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is not Transform)
            {
                TearDown(components[i]);
            }
        }

        obj.Transform.DetachFromParent();
        SceneVersion++;
        obj.Transform.IsDestroyed = true;
        obj.IsDestroyed = true;
        anyDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        TearDown(c);
        c.GameObject.RemoveComponent(c);
        anyDestroyed = true;
    }

    private void TearDown(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            if (b.EnabledNotified)
            {
                b.EnabledNotified = false;
                JoinCalls(b, false);
                Guard(b, static x => x.CallOnDisable(), "OnDisable");
            }

            if (b.Awoken)
            {
                Guard(b, static x => x.CallOnDestroy(), "OnDestroy");
            }
        }

        c.OnDestroyedByEngine();
        c.IsDestroyed = true;
    }

    /// <summary>
    /// Runs the async continuations queued so far, on the calling thread, as a frame would. The program calls it
    /// after shutdown while it waits for the last uploads, so those still finish on the loop's thread.
    /// </summary>
    public void PumpContinuations() => RunInContext(Context.RunPending);

    /// <summary>Tells every component the application is quitting, then destroys everything.</summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }

        RunInContext(() =>
        {
            foreach (var b in behaviours.ToArray())
            {
                if (b.Awoken && !b.IsDestroyed)
                {
                    Guard(b, static x => x.CallOnApplicationQuit(), "OnApplicationQuit");
                }
            }

            Context.RunPending();
            foreach (var o in objects.ToArray())
            {
                if (o.Transform.Parent is null)
                {
                    RequestDestroy(o);
                }
            }

            ProcessDestroyQueue();
        });
        IsShutDown = true;
    }
}
