using System.Reflection;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Empties MonoGame's list of OpenGL contexts still to delete when a window closes, so no later window deletes one.
/// </summary>
/// <remarks>
/// MonoGame does not delete a closed window's context at once: its graphics device puts the handle on a list that
/// only MonoGame's own run loop empties, on the first frame of whichever window runs next. A window stepped frame by
/// frame never reaches that loop, so its handle stays on the list, while closing the window ends SDL's session and the
/// handle names nothing any more. Once a later window's context is given the same address, that window's run loop
/// deletes its own live context after its first frame, and its next shader fails to compile for want of a current
/// context. Emptied here, right after the window is gone (SDL's deletion does nothing once SDL has quit), a
/// handle never outlives its window.
/// </remarks>
internal static class ClosedWindowContexts
{
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic;

    // Internal to MonoGame (the list, its lock and the loop's own call that empties it); checked by a test, so a
    // MonoGame update that renames them is seen.
    private static readonly Type s_device = typeof(Microsoft.Xna.Framework.Graphics.GraphicsDevice);
    private static readonly MethodInfo? s_deleteAll = s_device.GetMethod("DisposeContexts", Static, Type.EmptyTypes);
    private static readonly FieldInfo? s_list = s_device.GetField("_disposeContexts", Static);
    private static readonly FieldInfo? s_lock = s_device.GetField("_disposeContextsLock", Static);
    private static bool s_warned;

    /// <summary>Deletes (or, once SDL has quit, forgets) every context a closed window left on MonoGame's list.</summary>
    public static void Release()
    {
        if (s_deleteAll != null)
        {
            s_deleteAll.Invoke(null, null);
            return;
        }
        if (s_warned) return;
        s_warned = true;
        Log.Warning("[Window] This MonoGame has no list of closed windows' OpenGL contexts to empty; a window opened after another may lose its context.");
    }

    /// <summary>Contexts on the list now, or null when the list cannot be read.</summary>
    public static int? Pending
    {
        get
        {
            if (s_list?.GetValue(null) is not List<IntPtr> list || s_lock?.GetValue(null) is not { } gate) return null;
            lock (gate) return list.Count;
        }
    }
}
