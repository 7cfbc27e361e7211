using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Shopwright.Bench.Measure;

/// <summary>
/// Waits until the GPU has carried out every command issued so far (glFinish), so a draw's time is the time
/// its pixels took and not only the time to queue them. Both the game and the floor are timed through this.
/// </summary>
public sealed unsafe class GlFinish
{
    private readonly delegate* unmanaged<void> _finish;
    private readonly GraphicsDevice _device;
    private readonly Color[] _pixel = new Color[1];

    private GlFinish(GraphicsDevice device, IntPtr finish, string renderer)
    {
        _device = device;
        _finish = (delegate* unmanaged<void>)finish;
        How = finish != IntPtr.Zero ? "glFinish" : "one-pixel read-back";
        Renderer = renderer;
    }

    /// <summary>GL_RENDERER and GL_VERSION of the context, e.g. "llvmpipe (LLVM 19.1.7, 256 bits), 4.5 (Compatibility Profile) Mesa".</summary>
    public string Renderer { get; }

    /// <summary>How the wait is done: "glFinish", or a one-pixel read of the back buffer where glFinish is not found.</summary>
    public string How { get; }

    /// <summary>Looks up glFinish through SDL (which made the GL context), then libGL.</summary>
    public static GlFinish For(GraphicsDevice device)
    {
        var finish = IntPtr.Zero;
        var getString = IntPtr.Zero;
        foreach (var name in (string[])["libSDL2-2.0.so.0", "SDL2", "libSDL2.so", "SDL2.dll", "libSDL2.dylib"])
        {
            if (!NativeLibrary.TryLoad(name, typeof(GlFinish).Assembly, null, out var sdl)) continue;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProc)) continue;
            var lookup = (delegate* unmanaged<byte*, IntPtr>)getProc;
            var symbol = "glFinish\0"u8;
            fixed (byte* s = symbol) finish = lookup(s);
            var symbol2 = "glGetString\0"u8;
            fixed (byte* s = symbol2) getString = lookup(s);
            if (finish != IntPtr.Zero) break;
        }
        if (finish == IntPtr.Zero && NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            NativeLibrary.TryGetExport(gl, "glFinish", out finish);
            NativeLibrary.TryGetExport(gl, "glGetString", out getString);
        }
        var renderer = "";
        if (getString != IntPtr.Zero)
        {
            var get = (delegate* unmanaged<uint, byte*>)getString;
            const uint glRenderer = 0x1F01, glVersion = 0x1F02;
            renderer = $"{Marshal.PtrToStringUTF8((IntPtr)get(glRenderer))}, GL {Marshal.PtrToStringUTF8((IntPtr)get(glVersion))}";
        }
        return new GlFinish(device, finish, renderer);
    }

    public void Wait()
    {
        if (_finish != null) _finish();
        else _device.GetBackBufferData(new Rectangle(0, 0, 1, 1), _pixel, 0, 1);
    }
}
