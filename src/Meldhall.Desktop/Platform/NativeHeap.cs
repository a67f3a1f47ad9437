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
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD in malloc.h
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int ArenaMax = -8; // M_ARENA_MAX
    // glibc's own trim threshold, and the largest block it will keep in a heap rather than a mapping.
    private const int DefaultTrim = 128 * 1024;
    public const int LargestHeldBlock = 32 * 1024 * 1024;

    private static int largeBlockMapped = 128 * 1024;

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
            if (mallopt(MmapThreshold, largeBlock) == 1) largeBlockMapped = largeBlock;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Takes <paramref name="bytes"/> of memory in hand for the blocks this thread allocates next:
    /// touches them once, frees them and, until <see cref="EndHold"/>, keeps large blocks (up to
    /// <see cref="LargestHeldBlock"/>) in the heaps and freed memory there, so those blocks are made
    /// of pages already in place rather than fresh ones, each first touched at a cost (some 2 µs a
    /// page in a virtual machine). False, and nothing held, when that cannot be done here.
    /// </summary>
    public static unsafe bool BeginHold(long bytes)
    {
        if (!OperatingSystem.IsLinux() || bytes <= 0) return false;
        try
        {
            if (mallopt(TrimThreshold, int.MaxValue) != 1 || mallopt(MmapThreshold, LargestHeldBlock) != 1)
            {
                EndHold();
                return false;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
        var block = (byte*)NativeMemory.Alloc((nuint)bytes);
        if (block == null)
        {
            EndHold();
            return false;
        }
        for (long at = 0; at < bytes; at += Environment.SystemPageSize) block[at] = 0;
        NativeMemory.Free(block);
        return true;
    }

    /// <summary>Large blocks are mapped on their own again, and freed memory given back, as <see cref="Configure"/> set them.</summary>
    public static void EndHold()
    {
        try
        {
            mallopt(MmapThreshold, largeBlockMapped);
            mallopt(TrimThreshold, DefaultTrim);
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
