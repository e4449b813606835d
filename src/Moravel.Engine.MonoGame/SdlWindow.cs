using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moravel.Engine.Input;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// The few SDL calls MonoGame does not expose: minimising the window and asking whether it is minimised or hidden, the
/// system clipboard, every mouse-button and key change as SDL receives it, the OpenGL calls it reaches through SDL
/// (finishing the GPU's work, reading rows of pixels back) and the name of the video driver. Every call degrades to a
/// safe answer when the library or the function cannot be found.
/// </summary>
internal sealed unsafe class SdlWindow : IClipboard, IDisposable
{
    private const uint WindowHidden = 0x8, WindowMinimized = 0x40;
    private const uint MouseButtonDownEvent = 0x401, MouseButtonUpEvent = 0x402, KeyDownEvent = 0x300, KeyUpEvent = 0x301;

    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _delEventWatch;
    private readonly delegate* unmanaged[Cdecl]<byte*, int> _pushEvent;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint> _getWindowId;
    private readonly ConcurrentQueue<ButtonChange> _buttons = new();
    private readonly ConcurrentQueue<KeyChange> _keys = new();
    private GCHandle _self;

    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint> _getWindowFlags;
    private readonly delegate* unmanaged[Cdecl]<IntPtr> _getClipboardText;
    private readonly delegate* unmanaged[Cdecl]<byte*, int> _setClipboardText;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _free;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _minimize;
    private readonly delegate* unmanaged[Cdecl]<IntPtr> _getCurrentVideoDriver;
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
        _getCurrentVideoDriver = (delegate* unmanaged[Cdecl]<IntPtr>)Export(lib, "SDL_GetCurrentVideoDriver");
        _glGetProcAddress = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)Export(lib, "SDL_GL_GetProcAddress");
        _pushEvent = (delegate* unmanaged[Cdecl]<byte*, int>)Export(lib, "SDL_PushEvent");
        _getWindowId = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Export(lib, "SDL_GetWindowID");
        var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)Export(lib, "SDL_AddEventWatch");
        _delEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)Export(lib, "SDL_DelEventWatch");
        if (addWatch != null && _delEventWatch != null)
        {
            _self = GCHandle.Alloc(this);
            addWatch(&OnEvent, GCHandle.ToIntPtr(_self));
        }
    }

    /// <summary>One press or release of a mouse button: where (window pixels) and which (0 left, 1 right, 2 middle).</summary>
    public readonly record struct ButtonChange(int X, int Y, int Button, bool Down);

    /// <summary>One press or release of a key, by its SDL key code (<see cref="SdlKeys"/>); repeats of a held key are left out.</summary>
    public readonly record struct KeyChange(int Code, bool Down);

    /// <summary>
    /// True when every button change reaches <see cref="TryTakeButtonChange"/> and every key change
    /// <see cref="TryTakeKeyChange"/>. The mouse's and the keyboard's states are read once per frame, so a click or a
    /// key tap pressed and released between two reads would otherwise never be seen.
    /// </summary>
    public bool WatchesEvents => _self.IsAllocated;

    /// <summary>The oldest button change not yet taken.</summary>
    public bool TryTakeButtonChange(out ButtonChange change) => _buttons.TryDequeue(out change);

    /// <summary>The oldest key change not yet taken.</summary>
    public bool TryTakeKeyChange(out KeyChange change) => _keys.TryDequeue(out change);

    /// <summary>
    /// Puts a press or release of the left button at a window point on SDL's event queue, as the system does for the
    /// real mouse; false when SDL cannot take it.
    /// </summary>
    public bool PushButtonChange(int x, int y, bool down)
    {
        if (_pushEvent == null || _getWindowId == null || _window == IntPtr.Zero) return false;
        var e = stackalloc byte[EventSize];
        new Span<byte>(e, EventSize).Clear();
        *(uint*)e = down ? MouseButtonDownEvent : MouseButtonUpEvent;
        *(uint*)(e + 8) = _getWindowId(_window);
        e[16] = 1; // the left button
        e[17] = (byte)(down ? 1 : 0);
        e[18] = 1; // one click
        *(int*)(e + 20) = x;
        *(int*)(e + 24) = y;
        return _pushEvent(e) == 1;
    }

    /// <summary>
    /// Puts a press or release of the key with SDL key code <paramref name="code"/> on SDL's event queue, as the
    /// system does for the real keyboard; false when SDL cannot take it.
    /// </summary>
    public bool PushKeyChange(int code, bool down)
    {
        if (_pushEvent == null || _getWindowId == null || _window == IntPtr.Zero || code == 0) return false;
        var e = stackalloc byte[EventSize];
        new Span<byte>(e, EventSize).Clear();
        *(uint*)e = down ? KeyDownEvent : KeyUpEvent;
        *(uint*)(e + 8) = _getWindowId(_window);
        e[12] = (byte)(down ? 1 : 0);
        *(int*)(e + 20) = code;
        return _pushEvent(e) == 1;
    }

    private const int EventSize = 56; // sizeof(SDL_Event)

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr self, IntPtr e)
    {
        var type = *(uint*)e;
        if (type is not (MouseButtonDownEvent or MouseButtonUpEvent or KeyDownEvent or KeyUpEvent)) return 1;
        if (GCHandle.FromIntPtr(self).Target is not SdlWindow window) return 1;
        if (type is KeyDownEvent or KeyUpEvent)
        {
            // SDL_KeyboardEvent: type, timestamp, windowID (4 bytes each), state, repeat, two of padding, then the
            // key: its scancode and its key code (4 bytes each).
            if (((byte*)e)[13] == 0) window._keys.Enqueue(new KeyChange(*(int*)((byte*)e + 20), type == KeyDownEvent));
            return 1;
        }
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        var button = ((byte*)e)[16] switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
        if (button >= 0) window._buttons.Enqueue(new ButtonChange(*(int*)((byte*)e + 20), *(int*)((byte*)e + 24), button, type == MouseButtonDownEvent));
        return 1;
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        _delEventWatch(&OnEvent, GCHandle.ToIntPtr(_self));
        _self.Free();
    }

    /// <summary>The name of SDL's video driver ("x11", "wayland", "offscreen", ...), or "" when it cannot be asked.</summary>
    public string VideoDriver => _getCurrentVideoDriver != null ? Marshal.PtrToStringUTF8(_getCurrentVideoDriver()) ?? "" : "";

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
