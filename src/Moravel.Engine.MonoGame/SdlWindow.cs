using System.Runtime.InteropServices;
using Moravel.Engine.Input;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// The few SDL calls MonoGame does not expose: minimising the window and asking whether it is, and the
/// system clipboard.
/// Every call degrades to a safe answer when the library or the function cannot be found.
/// </summary>
internal sealed unsafe class SdlWindow : IClipboard
{
    private const uint WindowMinimized = 0x40;

    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint> _getWindowFlags;
    private readonly delegate* unmanaged[Cdecl]<IntPtr> _getClipboardText;
    private readonly delegate* unmanaged[Cdecl]<byte*, int> _setClipboardText;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _free;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _minimize;
    private readonly delegate* unmanaged[Cdecl]<byte*, IntPtr> _glGetProcAddress;
    private delegate* unmanaged[Cdecl]<void> _glFinish;
    private readonly IntPtr _window;
    private string _fallback = "";
    private bool _clipboardFailed;

    public SdlWindow(IntPtr window)
    {
        _window = window;
        if (!TryLoad(out var lib)) return;
        _getWindowFlags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Export(lib, "SDL_GetWindowFlags");
        _getClipboardText = (delegate* unmanaged[Cdecl]<IntPtr>)Export(lib, "SDL_GetClipboardText");
        _setClipboardText = (delegate* unmanaged[Cdecl]<byte*, int>)Export(lib, "SDL_SetClipboardText");
        _free = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "SDL_free");
        _minimize = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "SDL_MinimizeWindow");
        _glGetProcAddress = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)Export(lib, "SDL_GL_GetProcAddress");
    }

    public bool IsMinimized => _getWindowFlags != null && _window != IntPtr.Zero && (_getWindowFlags(_window) & WindowMinimized) != 0;

    /// <summary>
    /// Waits until the GPU has finished every command so far (glFinish). Reading a render target back right
    /// after a frame that only cleared it can otherwise return the previous contents on Mesa's software renderer.
    /// </summary>
    public void FinishGpuWork()
    {
        if (_glFinish == null && _glGetProcAddress != null)
        {
            var name = "glFinish\0"u8;
            fixed (byte* n = name) _glFinish = (delegate* unmanaged[Cdecl]<void>)_glGetProcAddress(n);
        }
        if (_glFinish != null) _glFinish();
    }

    public void Minimize()
    {
        if (_minimize != null && _window != IntPtr.Zero) _minimize(_window);
    }

    public string GetText()
    {
        if (_getClipboardText == null || _free == null || _clipboardFailed) return _fallback;
        var p = _getClipboardText();
        if (p == IntPtr.Zero) return "";
        try
        {
            return Marshal.PtrToStringUTF8(p) ?? "";
        }
        finally
        {
            _free(p);
        }
    }

    public void SetText(string text)
    {
        text ??= "";
        _fallback = text;
        if (_setClipboardText == null) return;
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        int failed;
        fixed (byte* b = bytes) failed = _setClipboardText(b);
        // A system without a clipboard keeps working with one in memory.
        _clipboardFailed = failed != 0;
    }

    private static bool TryLoad(out IntPtr lib)
    {
        var asm = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.so" })
            if (NativeLibrary.TryLoad(name, asm, null, out lib)) return true;
        lib = IntPtr.Zero;
        return false;
    }

    private static void* Export(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var f) ? (void*)f : null;
}
