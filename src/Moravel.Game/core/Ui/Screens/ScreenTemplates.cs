using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.Resources;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Dialogs;

namespace Moravel.Game.Core.Ui.Screens;

/// <summary>
/// The screen templates: each screen is a code-built template under <see cref="ScreenFolder"/> followed by its
/// type name. Buttons and inputs are built by the screen itself when it is created (see the dialogs), so that
/// every instance gets its own controls and handlers.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>The resource folder of the screens.</summary>
    public const string ScreenFolder = "Prefabs/GUI/Dialogs/";

    /// <summary>The resource path of a screen type's template.</summary>
    public static string PathFor<T>() where T : ViewController => ScreenFolder + typeof(T).Name;

    /// <summary>
    /// Registers the template of <typeparamref name="T"/> (or of <paramref name="name"/>): a stretched root with the
    /// screen component, then whatever <paramref name="build"/> adds.
    /// </summary>
    public static void Register<T>(ResourceRegistry resources, Action<SceneObject, T>? build = null, string? name = null)
        where T : ViewController, new()
    {
        resources.RegisterTemplate(ScreenFolder + (name ?? typeof(T).Name), root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.Stretch();
            var vc = root.AddComponent<T>();
            vc.rootRT = rt;
            build?.Invoke(root, vc);
        });
    }

    /// <summary>
    /// Registers the message and text-input dialogs that every subsystem uses; <paramref name="dialogIcons"/> are the
    /// message dialog's icons chosen by index (the loading screen's failures use icon 0, by default the struck-through
    /// map pin).
    /// </summary>
    public static void RegisterSharedDialogs(ResourceRegistry resources, IEnumerable<Sprite>? dialogIcons = null)
    {
        var icons = dialogIcons?.ToList() ?? new List<Sprite> { Art.UiSprites.NoSignal };
        Register<GeneralDialogVC>(resources, (_, vc) => vc.iconSprites.AddRange(icons));
        Register<TextFieldDialogVC>(resources);
    }
}
