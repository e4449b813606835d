using System.Runtime.InteropServices;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Whether the surface the window's OpenGL context draws into has the frame's size, and, under SDL's "offscreen" video
/// driver, a surface of that size to draw into. That driver keeps the surface (an EGL pixel buffer) at the size the
/// window was created with, before the window was given its own, and never resizes it; this class gives the context a
/// pixel buffer of the window's size in its place, made again when the window's size changes, and hands SDL's own back
/// when it is disposed. A context that EGL did not make (GLX on X11) draws into its window's back buffer, which follows
/// the window, as does every window where EGL cannot be found.
/// </summary>
internal sealed unsafe class WindowSurface : IDisposable
{
    private const int DrawSurface = 0x3059, Width = 0x3057, Height = 0x3056, ConfigId = 0x3028, None = 0x3038;

    private static readonly delegate* unmanaged[Cdecl]<IntPtr> GetCurrentDisplay;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr> GetCurrentContext;
    private static readonly delegate* unmanaged[Cdecl]<int, IntPtr> GetCurrentSurface;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int*, uint> QuerySurface;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int*, IntPtr*, int, int*, uint> ChooseConfig;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int*, IntPtr> CreatePbufferSurface;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, uint> MakeCurrent;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, uint> DestroySurface;
    private static readonly bool Loaded;

    private readonly bool _mayReplace;
    private IntPtr _display, _context, _original, _own;

    static WindowSurface()
    {
        if (!NativeLibrary.TryLoad("libEGL.so.1", out var lib) && !NativeLibrary.TryLoad("libEGL.so", out lib)) return;
        GetCurrentDisplay = (delegate* unmanaged[Cdecl]<IntPtr>)Export(lib, "eglGetCurrentDisplay");
        GetCurrentContext = (delegate* unmanaged[Cdecl]<IntPtr>)Export(lib, "eglGetCurrentContext");
        GetCurrentSurface = (delegate* unmanaged[Cdecl]<int, IntPtr>)Export(lib, "eglGetCurrentSurface");
        QuerySurface = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int*, uint>)Export(lib, "eglQuerySurface");
        ChooseConfig = (delegate* unmanaged[Cdecl]<IntPtr, int*, IntPtr*, int, int*, uint>)Export(lib, "eglChooseConfig");
        CreatePbufferSurface = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int*, IntPtr>)Export(lib, "eglCreatePbufferSurface");
        MakeCurrent = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, uint>)Export(lib, "eglMakeCurrent");
        DestroySurface = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, uint>)Export(lib, "eglDestroySurface");
        Loaded = GetCurrentDisplay != null && GetCurrentContext != null && GetCurrentSurface != null && QuerySurface != null
            && ChooseConfig != null && CreatePbufferSurface != null && MakeCurrent != null && DestroySurface != null;
    }

    /// <param name="mayReplace">Whether a surface that does not fit may be replaced (only SDL's "offscreen" driver's).</param>
    public WindowSurface(bool mayReplace) => _mayReplace = mayReplace;

    /// <summary>
    /// True when a frame of <paramref name="width"/> × <paramref name="height"/> drawn into the window's back buffer is
    /// all there (replacing an "offscreen" surface of another size first).
    /// </summary>
    public bool Fits(int width, int height)
    {
        if (!Loaded) return true;
        var display = GetCurrentDisplay();
        var surface = GetCurrentSurface(DrawSurface);
        // Not an EGL context: its window's back buffer follows the window.
        if (display == IntPtr.Zero || surface == IntPtr.Zero) return true;
        if (SizeOf(display, surface) == (width, height)) return true;
        return _mayReplace && Replace(display, surface, width, height);
    }

    private bool Replace(IntPtr display, IntPtr current, int width, int height)
    {
        var context = GetCurrentContext();
        int id;
        if (context == IntPtr.Zero || QuerySurface(display, current, ConfigId, &id) == 0) return false;
        var configAttributes = stackalloc int[] { ConfigId, id, None };
        IntPtr config;
        int found;
        if (ChooseConfig(display, configAttributes, &config, 1, &found) == 0 || found < 1) return false;
        var sizeAttributes = stackalloc int[] { Width, width, Height, height, None };
        var made = CreatePbufferSurface(display, config, sizeAttributes);
        if (made == IntPtr.Zero) return false;
        if (MakeCurrent(display, made, made, context) == 0)
        {
            DestroySurface(display, made);
            return false;
        }
        if (_own == IntPtr.Zero) (_display, _context, _original) = (display, context, current);
        else DestroySurface(display, _own);
        _own = made;
        return true;
    }

    private static (int, int) SizeOf(IntPtr display, IntPtr surface)
    {
        int w = 0, h = 0;
        QuerySurface(display, surface, Width, &w);
        QuerySurface(display, surface, Height, &h);
        return (w, h);
    }

    /// <summary>Gives the context SDL's own surface back (while the context is current here) and frees the one made here.</summary>
    public void Dispose()
    {
        if (_own == IntPtr.Zero) return;
        if (GetCurrentSurface(DrawSurface) == _own) MakeCurrent(_display, _original, _original, _context);
        DestroySurface(_display, _own);
        _own = IntPtr.Zero;
    }

    private static void* Export(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var f) ? (void*)f : null;
}
