using System.Runtime.InteropServices;
using Moravel.Engine.Input;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// The few SDL calls MonoGame does not expose: minimising the window and asking whether it is minimised or hidden, the system
/// clipboard, and the OpenGL calls it reaches through SDL (finishing the GPU's work, reading rows of pixels back).
/// Every call degrades to a safe answer when the library or the function cannot be found.
/// </summary>
internal sealed unsafe class SdlWindow : IClipboard
{
    private const uint WindowHidden = 0x8, WindowMinimized = 0x40;

    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint> _getWindowFlags;
    private readonly delegate* unmanaged[Cdecl]<IntPtr> _getClipboardText;
    private readonly delegate* unmanaged[Cdecl]<byte*, int> _setClipboardText;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _free;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _minimize;
    private readonly delegate* unmanaged[Cdecl]<byte*, IntPtr> _glGetProcAddress;
    private delegate* unmanaged[Cdecl]<void> _glFinish;
    private delegate* unmanaged[Cdecl]<int, int, int, int, uint, uint, void*, void> _glReadPixels;
    private delegate* unmanaged[Cdecl]<uint, int, void> _glPixelStorei;
    private delegate* unmanaged[Cdecl]<uint, int*, void> _glGetIntegerv;
    private delegate* unmanaged[Cdecl]<uint, uint, void> _glBindFramebuffer;
    private bool _readLooked;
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

    public bool IsMinimized => (Flags & WindowMinimized) != 0;

    /// <summary>True while the window is minimised or hidden: nothing of it can be seen.</summary>
    public bool IsOutOfSight => (Flags & (WindowMinimized | WindowHidden)) != 0;

    private uint Flags => _getWindowFlags != null && _window != IntPtr.Zero ? _getWindowFlags(_window) : 0;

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

    /// <summary>Whether <see cref="DrawFramebuffer"/> and <see cref="ReadPixels"/> can be called.</summary>
    public bool CanReadPixels
    {
        get
        {
            if (!_readLooked && _glGetProcAddress != null)
            {
                _readLooked = true;
                _glReadPixels = (delegate* unmanaged[Cdecl]<int, int, int, int, uint, uint, void*, void>)Proc("glReadPixels\0"u8);
                _glPixelStorei = (delegate* unmanaged[Cdecl]<uint, int, void>)Proc("glPixelStorei\0"u8);
                _glGetIntegerv = (delegate* unmanaged[Cdecl]<uint, int*, void>)Proc("glGetIntegerv\0"u8);
                _glBindFramebuffer = (delegate* unmanaged[Cdecl]<uint, uint, void>)Proc("glBindFramebuffer\0"u8);
            }
            return _glReadPixels != null && _glPixelStorei != null && _glGetIntegerv != null && _glBindFramebuffer != null;
        }
    }

    /// <summary>The framebuffer drawn into now (the bound render target's), or -1 when that cannot be asked.</summary>
    public int DrawFramebuffer()
    {
        if (!CanReadPixels) return -1;
        int fb;
        _glGetIntegerv(DrawFramebufferBinding, &fb);
        return fb;
    }

    /// <summary>
    /// Reads <paramref name="height"/> rows of <paramref name="width"/> RGBA pixels from row <paramref name="y"/> of
    /// <paramref name="framebuffer"/> into <paramref name="rgba"/> at <paramref name="offset"/>. The framebuffer is bound
    /// for reading only, and the reading binding put back: the target drawn into stays as it is, so the renderer does
    /// not have to finish the frame's drawing first. False when the calls are not there or the rows do not fit.
    /// </summary>
    public bool ReadPixels(int framebuffer, int y, int width, int height, byte[] rgba, int offset)
    {
        if (!CanReadPixels || framebuffer < 0 || width <= 0 || height <= 0 || offset < 0
            || (long)width * height * 4 > rgba.Length - (long)offset) return false;
        const uint packAlignment = 0x0D05, rgbaFormat = 0x1908, unsignedByte = 0x1401;
        int previous;
        _glGetIntegerv(ReadFramebufferBinding, &previous);
        _glBindFramebuffer(ReadFramebuffer, (uint)framebuffer);
        _glPixelStorei(packAlignment, 1);
        fixed (byte* d = &rgba[offset]) _glReadPixels(0, y, width, height, rgbaFormat, unsignedByte, d);
        _glBindFramebuffer(ReadFramebuffer, (uint)previous);
        return true;
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebufferBinding = 0x8CA6, ReadFramebufferBinding = 0x8CAA;

    private IntPtr Proc(ReadOnlySpan<byte> name)
    {
        fixed (byte* n = name) return _glGetProcAddress(n);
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
