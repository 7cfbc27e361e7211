using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shopwright.Desktop.Window;

/// <summary>
/// Sees every press and release of the primary mouse button (and of a finger, which the window reports as the
/// mouse) as the window's events arrive, through an event watch on the SDL library the framework already
/// loaded: polling the mouse once a frame loses a click that starts and ends between two frames.
/// </summary>
/// <remarks>
/// The watch runs on the main thread inside the framework's event pump, before the frame's update. It is
/// registered once per process and stays; <see cref="Queue"/> is where the changes go.
/// </remarks>
internal static unsafe class SdlPointerWatch
{
    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    // The copy of SDL that the framework loads; asking for another file would map a second SDL that sees nothing.
    private static readonly string[] LibraryNames = OperatingSystem.IsWindows() ? ["SDL2.dll"]
        : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
        : ["libSDL2-2.0.so.0", "libSDL2.so"];

    private static readonly object Gate = new();
    private static bool _tried;

    public static PointerQueue Queue { get; } = new();

    /// <summary>True once the watch is in place; false where SDL could not be reached (the host then polls).</summary>
    public static bool Installed { get; private set; }

    public static bool TryInstall()
    {
        lock (Gate)
        {
            if (_tried) return Installed;
            _tried = true;
            foreach (var name in LibraryNames)
            {
                if (!NativeLibrary.TryLoad(name, typeof(SdlPointerWatch).Assembly, null, out var lib)) continue;
                if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) continue;
                var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add;
                addWatch(&OnEvent, IntPtr.Zero);
                Installed = true;
                break;
            }
            return Installed;
        }
    }

    // SDL_MouseButtonEvent: u32 type, timestamp, windowID, which; u8 button, state, clicks, padding; i32 x, y.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        var p = (byte*)ev;
        var type = *(uint*)p;
        if ((type == MouseButtonDown || type == MouseButtonUp) && p[16] == LeftButton)
            Queue.Add(new PointerChange(type == MouseButtonDown, *(int*)(p + 20), *(int*)(p + 24)));
        return 1;
    }
}
