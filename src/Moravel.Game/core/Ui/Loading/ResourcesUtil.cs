using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Core.Ui.Loading;

/// <summary>Loading by resource path: screens, scene objects (at once or in the background) and sprites into images.</summary>
public static class ResourcesUtil
{
    /// <summary>Receives a loaded instance, or null on failure.</summary>
    public delegate void ResourceSceneObjectLoadedEventHandler(SceneObject? gameObject);

    /// <summary>Receives the sprite that an image now shows, or null.</summary>
    public delegate void ResourceSpriteLoadedEventHandler(Sprite? sprite);

    /// <summary>
    /// Instantiates the screen template "Prefabs/GUI/Dialogs/" + (<paramref name="pathOverride"/> or the type's
    /// name) under the overlay's dialog root and hands it its game controller; null when there is no such
    /// template. The screen is not presented.
    /// </summary>
    public static T? LoadGUI<T>(IScreenHost gameController, string? pathOverride = null) where T : ViewController
    {
        ArgumentNullException.ThrowIfNull(gameController);
        var resources = gameController.Engine.Resources;
        var path = ScreenTemplates.ScreenFolder + (pathOverride ?? typeof(T).Name);
        if (!resources.Contains(path)) return null;
        var template = resources.LoadTemplate(path);
        if (template == null) return null;
        var instance = resources.Instantiate(template, gameController.DialogsRoot);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalRotation = Quaternion.Identity;
        instance.Transform.LocalScale = Vector3.One;
        var vc = instance.GetComponent<T>();
        if (vc == null)
        {
            Log.Warning($"Screen template {path} has no {typeof(T).Name}.");
            instance.Destroy();
            return null;
        }
        vc.gameController = gameController;
        return vc;
    }

    /// <summary>
    /// Loads screen <typeparamref name="T"/> as <see cref="LoadGUI{T}"/> does, hands it to <paramref name="setup"/>
    /// (when given) and presents it on the navigation, growing in; null when there is no such template.
    /// </summary>
    public static T? PresentGUI<T>(IScreenHost gameController, Action<T>? setup = null) where T : ViewController
    {
        var vc = LoadGUI<T>(gameController);
        if (vc == null) return null;
        setup?.Invoke(vc);
        gameController.NavigationController?.PresentViewController(vc, true, 0);
        return vc;
    }

    /// <summary>A new instance of the template at the path (placed as the template is, no parent), or null with an error.</summary>
    public static SceneObject? LoadSceneObject(Moravel.Engine.Engine engine, string resourcePath)
    {
        var resources = engine.Resources;
        var template = resources.Contains(resourcePath) ? resources.LoadTemplate(resourcePath) : null;
        if (template == null)
        {
            Log.Error("Failed to load resource: " + resourcePath);
            return null;
        }
        return resources.Instantiate(template);
    }

    /// <summary>
    /// Loads and instantiates in the background; the handler receives the instance at local position
    /// (0, −1000, 0), out of sight until placed, or null when the path has no template.
    /// </summary>
    public static void LoadSceneObjectAsync(Moravel.Engine.Engine engine, string resourcePath, ResourceSceneObjectLoadedEventHandler? eventHandler)
    {
        var request = engine.Resources.InstantiateAsync(resourcePath);
        request.Completed += instance => eventHandler?.Invoke(instance);
    }

    /// <summary>
    /// Loads a sprite into an image in the background. Until it arrives the image shows the placeholder
    /// <paramref name="loadSprite"/> in white, or nothing. When the path has no sprite the image keeps that state
    /// and the handler receives null.
    /// </summary>
    public static void LoadSpriteAsync(string resourcePath, Image imageView, ResourceSpriteLoadedEventHandler? eventHandler, Sprite? loadSprite = null)
    {
        ArgumentNullException.ThrowIfNull(imageView);
        ReleaseSprite(imageView);
        imageView.Color = Color.Clear;
        if (loadSprite != null)
        {
            imageView.Color = Color.White;
            imageView.Sprite = loadSprite;
        }
        var request = imageView.Engine.Resources.LoadAsync<Sprite>(resourcePath);
        request.Completed += sprite =>
        {
            if (imageView.IsDestroyed) return;
            if (sprite == null)
            {
                eventHandler?.Invoke(null);
                return;
            }
            imageView.Sprite = sprite;
            imageView.Color = Color.White;
            eventHandler?.Invoke(imageView.Sprite);
        };
    }

    /// <summary>Drops the image's sprite (the memory goes with the next unload of unused resources).</summary>
    public static void ReleaseSprite(Image? image)
    {
        if (image != null && !image.IsDestroyed && image.Sprite != null) image.Sprite = null;
    }

    /// <summary>Destroys a screen's object.</summary>
    public static void ReleaseGUI(ViewController? viewController)
    {
        if (viewController != null && !viewController.IsDestroyed) viewController.SceneObject.Destroy();
    }

    /// <summary>Destroys an object when it exists.</summary>
    public static void ReleaseSceneObject(SceneObject? gameObject)
    {
        if (gameObject != null && !gameObject.IsDestroyed) gameObject.Destroy();
    }
}
