using System.Runtime.InteropServices;

namespace Shopwright.Desktop.Window;

/// <summary>
/// Keeps the C heap from holding on to memory it no longer uses. The software GL driver and the SVG library
/// allocate and free many large blocks (texture storage, drawing buffers); glibc by default raises its mmap
/// threshold after each large free, so later blocks of up to 32 MB come from the heap and stay resident after
/// they are freed. A fixed threshold sends every large block back to the system when it is freed. Each thread
/// that meets another in the allocator gets an arena of its own (up to eight a processor), and the freed space in
/// each stays with it: a few arenas serve the game's threads and the driver's as well.
/// </summary>
internal static class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;
    private const int Arenas = 2;
    private static int _tuned;
    private static bool _glibc;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Sets the thresholds once a process (glibc on Linux only; elsewhere, or if it fails, nothing).</summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _tuned, 1) != 0) return;
        try
        {
            // A refused setting (0) leaves glibc's own threshold, which only costs memory.
            _ = MallOpt(M_MMAP_THRESHOLD, 1 << 20);
            _ = MallOpt(M_TRIM_THRESHOLD, 4 << 20);
            _ = MallOpt(M_ARENA_MAX, Arenas);
            _glibc = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc: its own allocator decides
        }
    }

    /// <summary>
    /// Gives the free pages inside every arena back to the system (a few milliseconds; after a scene's sprites are
    /// uploaded, when the drawing library's and the driver's buffers for them are freed).
    /// </summary>
    public static void Trim()
    {
        if (!_glibc) return;
        try { _ = MallocTrim(0); }
        catch (EntryPointNotFoundException) { _glibc = false; }
    }
}
