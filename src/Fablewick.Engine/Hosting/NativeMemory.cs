using System.Runtime.InteropServices;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Hosting;

/// <summary>How the C heap hands memory back on Linux. Pictures are decoded and stored as textures in big blocks of
/// the C heap (the decoder's buffers, the software renderer's texture storage); by default the C library raises its
/// threshold for mapping big blocks after each one is freed, after which they come from the heap and are seldom
/// given back, so a long session grows. A fixed threshold maps every big block and unmaps it when freed.</summary>
static class NativeMemory
{
    const int M_TRIM_THRESHOLD = -1;
    const int M_MMAP_THRESHOLD = -3;
    static bool s_Applied;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);

    /// <summary>Called once at window start-up (before the device allocates anything big).</summary>
    public static void Configure()
    {
        if (s_Applied || !OperatingSystem.IsLinux())
            return;
        s_Applied = true;
        try
        {
            mallopt(M_MMAP_THRESHOLD, 256 * 1024);
            mallopt(M_TRIM_THRESHOLD, 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own policy stands.
        }
    }

    /// <summary>Gives freed heap memory back to the system (after pictures were unloaded).</summary>
    public static void Trim()
    {
        if (!s_Applied)
            return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
