using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Settings of the C allocator (glibc on Linux) that the native libraries allocate from: the software GL keeps
/// textures and its frame buffers there, the image decoder its pixels. By default glibc raises its threshold
/// for serving a block from its own mapping each time such a block is freed, so after the first decoded atlas
/// every later one lands inside a heap that never shrinks, and each thread that allocates may get a heap of
/// its own. Fixed here: big blocks always get their own mapping (their memory goes back to the system when
/// freed), and few heaps are shared by all threads. Fixing the threshold also fixes when a heap's free top is
/// given back; left at its 128 KB the GL's buffers of every frame would be given back and mapped again each
/// frame (twice the frame's work), so the top is kept up to a bound and <see cref="Trim"/> gives it back at
/// chosen moments. Environment variables would do the same only if set before the process starts; these calls
/// do it from inside. Elsewhere (another C library, another system) nothing happens.
/// </summary>
public static partial class NativeHeap
{
    // mallopt's parameter numbers (malloc.h).
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    /// <summary>Blocks from this size up get their own mapping.</summary>
    public const int OwnMappingFrom = 1024 * 1024;

    /// <summary>A heap's free top is given back by itself only beyond this size.</summary>
    public const int KeptFreeTop = 32 * 1024 * 1024;

    /// <summary>Heaps shared by all threads.</summary>
    public const int Heaps = 2;

    private static readonly bool available = OperatingSystem.IsLinux() && HasGlibc();

    /// <summary>Applies the settings; call it first thing, before threads and native libraries allocate.</summary>
    public static void Configure()
    {
        if (!available) return;
        mallopt(MmapThreshold, OwnMappingFrom);
        mallopt(TrimThreshold, KeptFreeTop);
        mallopt(ArenaMax, Heaps);
    }

    /// <summary>Gives the free memory inside the heaps back to the system (after big blocks were let go).</summary>
    public static void Trim()
    {
        if (available) malloc_trim(0);
    }

    private static bool HasGlibc()
    {
        if (!NativeLibrary.TryLoad(Glibc, out var handle)) return false;
        return NativeLibrary.TryGetExport(handle, "mallopt", out _) && NativeLibrary.TryGetExport(handle, "malloc_trim", out _);
    }

    private const string Glibc = "libc.so.6";

    [LibraryImport(Glibc)]
    private static partial int mallopt(int param, int value);

    [LibraryImport(Glibc)]
    private static partial int malloc_trim(nuint pad);
}
