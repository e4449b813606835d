namespace Moravel.Engine.Rendering;

/// <summary>Finds the cameras of a scene in drawing order, and the main one.</summary>
public static class CameraLookup
{
    /// <summary>The active camera tagged "MainCamera", else the first active camera, else null.</summary>
    public static Camera? Main(Scene scene)
    {
        Camera? first = null;
        foreach (var c in scene.FindAll<Camera>())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.SceneObject.Tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>Active, enabled cameras sorted by depth (stable for equal depths).</summary>
    public static List<Camera> InDrawOrder(Scene scene)
    {
        var list = scene.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).ToList();
        return list.OrderBy(c => c.Depth).ToList();
    }
}
