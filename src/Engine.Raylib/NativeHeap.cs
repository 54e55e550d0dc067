using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// glibc's allocator raises its threshold for mapping a block on its own each time such a block is freed, so after a
/// few screens the software renderer's textures (megabytes each) land in the main heap, where freed space is seldom
/// given back: memory then grows screen after screen. A fixed threshold keeps every large block mapped on its own and
/// returned the moment it is freed.
/// </summary>
static partial class NativeHeap
{
    const int MmapThreshold = -3, TrimThreshold = -1;
    const int Threshold = 128 * 1024;

    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MmapThreshold, Threshold);
            mallopt(TrimThreshold, Threshold);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no such knob and keeps its own ways.
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);
}
