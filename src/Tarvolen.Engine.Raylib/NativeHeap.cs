using System.Runtime.InteropServices;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// The C heap's policy on Linux. Mesa's software renderer allocates and frees large vertex buffers on every draw;
/// with glibc's defaults the top of the heap is handed back to the kernel on each free and taken again on the next
/// draw, so the main thread spends a fifth of its time on fresh zeroed pages. Keeping up to a few tens of megabytes
/// of freed memory lets the next frame reuse it.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int KeptBytes = 64 << 20;
    private const int MappedFrom = 32 << 20;

    /// <summary>Asks glibc to keep freed memory for reuse; elsewhere (another C library, another system) it does nothing.</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // A fixed mapping threshold also stops glibc from moving the trim threshold on its own.
            _ = Mallopt(MmapThreshold, MappedFrom);
            _ = Mallopt(TrimThreshold, KeptBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("The C library takes no heap settings; freed memory goes back to the system as it likes.");
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
