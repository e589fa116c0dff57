using Raylib_cs;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// What the window's own framebuffer keeps: whether its back buffer holds an alpha channel. Found
/// once a window by trying it: the window's corner pixel is cleared to transparent black and read
/// back (a back buffer without alpha reads as opaque). GL's own query of the window's attachments
/// is refused by some drivers, and raylib has no call for either, so the read goes through
/// raylib's GL loader. No window, or no answer, counts as none. Main thread only, with the
/// window's framebuffer bound and nothing of the frame drawn into it yet (the corner is cleared).
/// </summary>
internal static unsafe class WindowSurface
{
    private const int Rgba = 0x1908, UnsignedByte = 0x1401;

    private static int askedFor = -1;
    private static bool alpha;

    public static bool HasAlpha
    {
        get
        {
            if (!GpuContext.Ready) return false;
            if (askedFor != GpuContext.Generation)
            {
                askedFor = GpuContext.Generation;
                alpha = CornerKeepsAlpha();
            }
            return alpha;
        }
    }

    private static bool CornerKeepsAlpha()
    {
        nint slot = GlSubmit.LoaderSlot("glReadPixels");
        nint entry = slot == 0 ? 0 : *(nint*)slot;
        if (entry == 0) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        uint pixel = 0xFFFFFFFF;
        ((delegate* unmanaged<int, int, int, int, int, int, void*, void>)entry)(0, 0, 1, 1, Rgba, UnsignedByte, &pixel);
        // Bytes R, G, B, A in memory order: alpha is the last.
        return (pixel >> 24) == 0;
    }
}
