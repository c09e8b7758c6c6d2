using System.Runtime.InteropServices;

namespace Tossfield;

/// <summary>
/// How the C library's allocator (glibc on Linux) serves the GPU driver, set from inside the game before
/// the window opens. With a software GL driver, vertex buffers, textures and shader state live in that
/// allocator's heap. Left alone, glibc raises its threshold for handing large blocks their own mapping each
/// time such a block is freed, so after the first level's buffers are rebuilt, later large buffers come from
/// the heap and the holes they leave are not given back; a fixed threshold keeps large blocks in their own
/// mappings, returned whole when freed.
/// </summary>
internal static partial class NativeHeapSettings
{
    /// <summary>glibc's mallopt parameter for the size from which a block gets its own mapping.</summary>
    private const int MmapThresholdParameter = -3;

    /// <summary>Blocks of this size and more get their own mapping (glibc's default start value).</summary>
    private const int MmapThresholdBytes = 128 * 1024;

    /// <summary>Applies the settings; does nothing where the C library is not glibc.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            Mallopt(MmapThresholdParameter, MmapThresholdBytes);
        }
        catch (DllNotFoundException)
        {
            // Another C library (musl has no libc.so.6): nothing to set.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
