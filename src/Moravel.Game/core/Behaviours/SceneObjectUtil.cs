using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Behaviours;

/// <summary>Operations over a scene object and its subtree, and the test whether the pointer lies on the interface.</summary>
public static class SceneObjectUtil
{
    /// <summary>The first object of the subtree (the root included, inactive ones too), depth first, named exactly so.</summary>
    public static SceneObject? FindChildByRecursion(SceneObject root, string withName)
    {
        if (root.Name == withName) return root;
        foreach (var child in root.Children)
            if (FindChildByRecursion(child, withName) is { } hit) return hit;
        return null;
    }

    /// <summary>Sets the layer of the object and of every object below it.</summary>
    public static void SetLayerRecursively(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children) SetLayerRecursively(child, layer);
    }

    /// <summary>Switches off every active object of the subtree that carries a particle effect.</summary>
    public static void DisableParticlesRecursively(SceneObject obj)
    {
        if (obj.GetComponent<ParticleEffect>() != null && obj.ActiveSelf) obj.SetActive(false);
        foreach (var child in obj.Children) DisableParticlesRecursively(child);
    }

    /// <summary>Lets go of the textures, materials and meshes that the subtree's renderers hold.</summary>
    public static void UnloadAssetsRecursively(SceneObject obj)
    {
        if (obj.GetComponent<MeshRenderer>() is { } renderer)
        {
            if (renderer.Material != null) renderer.Material.MainTexture = null;
            renderer.Material = null;
            renderer.Mesh = null;
        }
        foreach (var child in obj.Children) UnloadAssetsRecursively(child);
    }

    /// <summary>True when the current pointer position lies on any interface element.</summary>
    public static bool IsPointerOverUIObject(Moravel.Engine.Engine engine) =>
        engine.Ui.IsPointerOverUi(engine.Input.MousePosition);

    /// <summary>True when <paramref name="screenPosition"/> lies on an element of <paramref name="canvas"/>.</summary>
    public static bool IsPointerOverUIObject(Canvas canvas, Vector2 screenPosition)
    {
        var hit = canvas.Engine.Ui.Raycast(screenPosition);
        return hit != null && hit.SceneObject.IsDescendantOf(canvas.SceneObject);
    }
}
