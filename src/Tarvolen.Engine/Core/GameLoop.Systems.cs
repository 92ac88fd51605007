namespace Tarvolen.Engine;

// The systems a loop owns (the physics world, the input, the render lists, the canvases, the headset): one of each
// type per loop, made on first use.
public sealed partial class GameLoop
{
    /// <summary>The loop's one instance of a system (the physics world, say), made on first use; a fixed-step system joins the step.</summary>
    public T GetSystem<T>() where T : class, new()
    {
        var slot = SystemSlot<T>.Index;
        if (slot < systems.Length && systems[slot] is T found)
        {
            return found;
        }

        if (slot >= systems.Length)
        {
            Array.Resize(ref systems, Math.Max(slot + 1, systems.Length * 2));
        }

        var made = new T();
        systems[slot] = made;
        if (made is IFixedStepSystem stepped)
        {
            fixedSystems.Add(stepped);
        }

        if (made is IFrameSystem framed)
        {
            var at = frameSystems.Count;
            while (at > 0 && frameSystems[at - 1].FrameOrder > framed.FrameOrder)
            {
                at--;
            }

            frameSystems.Insert(at, framed);
        }

        return made;
    }

    /// <summary>Adds a system to the fixed step, after those already there; systems made by <see cref="GetSystem{T}"/> join by themselves.</summary>
    public void AddFixedStepSystem(IFixedStepSystem system) => fixedSystems.Add(system);

    /// <summary>Takes a system out of the fixed step; nothing happens if it was not in it.</summary>
    public void RemoveFixedStepSystem(IFixedStepSystem system) => fixedSystems.Remove(system);

    private static class SystemSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotTypes) - 1;
    }
}
