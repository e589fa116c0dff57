using System.Runtime.InteropServices;
using Raylib_cs;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Hands the drawing queued so far to the GL driver to start on (<c>glFlush</c>) without waiting
/// for it. A software renderer bins a whole frame's triangles before its threads fill any pixel;
/// flushing part-way lets them fill the first part while the main thread is still issuing the
/// rest. raylib has no call for it, so the entry point is taken from raylib's own GL loader, or
/// else from the system's GL library; with neither, or with no window, it does nothing.
/// Main thread only.
/// </summary>
internal static unsafe class GlSubmit
{
    private static bool resolved;

    /// <summary>Where raylib's loader keeps the entry point (it fills it when the window opens).</summary>
    private static nint loaderSlot;

    /// <summary>The system GL library's own export, when raylib's is not to be had.</summary>
    private static nint systemEntry;

    public static void Flush()
    {
        if (!GpuContext.Ready) return;
        if (!resolved) Resolve();
        nint entry = loaderSlot != 0 ? *(nint*)loaderSlot : systemEntry;
        if (entry == 0) return;
        // GL's own call only: raylib's batch flush would also unbind the program and vertex array
        // that the draw state believes are bound. Nothing goes through raylib's batch here.
        ((delegate* unmanaged<void>)entry)();
    }

    /// <summary>Where raylib's GL loader keeps <paramref name="name"/>'s entry point (filled when
    /// the window opens: read it at the call), or 0 when raylib does not export it.</summary>
    internal static nint LoaderSlot(string name) =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
        && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) ? slot : 0;

    private static void Resolve()
    {
        resolved = true;
        loaderSlot = LoaderSlot("glFlush");
        if (loaderSlot != 0) return;
        string system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(system, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var entry)) systemEntry = entry;
    }
}
