using System.Runtime.InteropServices;
using Raylib_cs;

namespace TroopRun.Platform.Input;

/// <summary>
/// Mouse button events as the window system delivers them. Raylib keeps only the buttons' state
/// between two polls, so a press and its release that arrive together (a touchpad tap, a fast
/// click, a frame slower than the click) leave no trace. Raylib's own window library is built into
/// its shared library without exporting its functions; on Linux its symbol table still names them,
/// so this finds the library's set-mouse-button-callback function there and puts a callback in
/// front of raylib's own: it notes each press and release, then hands the event on unchanged.
/// The address is trusted only when the same table also gives the exported <c>InitWindow</c> at
/// the address the loader gave it; otherwise (another system, a stripped or different library)
/// nothing is installed and the state-based reading stays. Main thread only (window events are
/// delivered while raylib polls, at the end of each frame).
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int Capacity = 64;

    private static readonly int[] buttons = new int[Capacity];
    private static readonly bool[] pressed = new bool[Capacity];
    private static int count;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;

    /// <summary>The callback is in place: <see cref="Drain"/> gives every press and release.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in front of raylib's; call once, after the window opened.
    /// Returns why it could not, or null when it is installed.</summary>
    public static string? TryInstall()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "only on Linux";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return "raylib's library not found";
            if (!NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow)) return "raylib exports no InitWindow";
            if (!Where(initWindow, out var path, out var baseAddress)) return "the loader does not say where raylib is";
            var symbols = ElfSymbols.Read(path, ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"]);
            if (!symbols.TryGetValue("InitWindow", out var init) || baseAddress + (nint)init != initWindow) return "raylib's symbol table does not match the loaded library";
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var set) || !symbols.TryGetValue("glfwGetCurrentContext", out var current))
                return "raylib's symbol table does not name the window library's functions";

            var getCurrent = (delegate* unmanaged[Cdecl]<IntPtr>)(baseAddress + (nint)current);
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(baseAddress + (nint)set);
            var window = getCurrent();
            if (window == IntPtr.Zero) return "no window is current";
            previous = setCallback(window, &OnButton);
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException)
        {
            return e.Message;
        }
    }

    /// <summary>Forgets the callback (the window is closing; a later window starts without it).</summary>
    public static void Forget()
    {
        Installed = false;
        previous = null;
        count = 0;
    }

    /// <summary>Queues the presses and releases seen since the last call, in order, as controls
    /// <paramref name="mouseBase"/> + button; returns how many.</summary>
    public static int Drain(InputQueue queue, int mouseBase)
    {
        int n = count;
        for (int i = 0; i < n; i++) queue.Enqueue(mouseBase + buttons[i], pressed[i]);
        count = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: action 1 press, 0 release; buttons 0 left, 1 right, 2 middle.
        if (button is >= 0 and < 3 && action is 0 or 1 && count < Capacity)
        {
            buttons[count] = button;
            pressed[count] = action == 1;
            count++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddrLibc(IntPtr address, out DlInfo info);

    [DllImport("libdl.so.2", EntryPoint = "dladdr")]
    private static extern int DlAddrLibdl(IntPtr address, out DlInfo info);

    /// <summary>The file and load address of the library holding <paramref name="address"/>.</summary>
    private static bool Where(IntPtr address, out string path, out nint baseAddress)
    {
        path = "";
        baseAddress = 0;
        DlInfo info;
        int ok;
        try
        {
            ok = DlAddrLibc(address, out info);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ok = DlAddrLibdl(address, out info);
        }
        if (ok == 0 || info.FileName == IntPtr.Zero) return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        baseAddress = info.FileBase;
        return path.Length > 0 && baseAddress != 0;
    }
}
