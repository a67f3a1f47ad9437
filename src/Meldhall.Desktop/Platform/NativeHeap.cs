using System.Runtime.InteropServices;

namespace Meldhall.Desktop.Platform;

/// <summary>
/// The C library's allocator, which raylib, Mesa and the runtime's own native parts share. By itself
/// glibc gives every thread that allocates an arena of its own (up to eight per core) and keeps
/// freed memory for later: after loading the pictures, a short start holds tens of megabytes it will
/// never use again. Elsewhere (another C library, another system) these do nothing.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD in malloc.h
    private const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>
    /// Caps the arenas threads allocate from (to take effect for most threads it must come before
    /// they start; the game's native allocations are few and mostly on the window's thread), and
    /// keeps large blocks (pictures, textures) in mappings of their own, given back when freed.
    /// Left alone, glibc raises that threshold to the largest block freed so far: once the atlas's
    /// pixels are freed after the upload, every block up to its size would stay in the heap.
    /// </summary>
    public static void Configure(int arenas, int largeBlock)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(ArenaMax, arenas);
            mallopt(MmapThreshold, largeBlock);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Hands the pages freed inside the allocator's heaps back to the system.</summary>
    public static void GiveBackFreed()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc.so.6")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc.so.6")]
    private static extern int malloc_trim(nuint pad);
}
