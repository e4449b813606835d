using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>
/// Base of the soldier and outpost screens: their services from the host, the framed panel with title and close
/// button that each builds on, and helpers to present another screen and to find one on the stack.
/// </summary>
public abstract class SoldierScreenVC : ViewController
{
    /// <summary>Size of a full-height screen panel, in canvas units before the screen scale.</summary>
    public static readonly Vector2 FullPanel = new(780, 1380);

    public Text? titleLabel;
    public Button? closeButton;

    /// <summary>The panel the screen's content is built on.</summary>
    protected RectTransform? Panel;

    /// <summary>The soldier services of the host; null when the host carries none (the screen then shows nothing).</summary>
    protected SoldierScreenServices? Services => (gameController as ISoldierScreensHost)?.SoldierScreens;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    /// <summary>Builds the widgets when not yet built; set-ups call it, since a screen may be set up before its creation hook runs.</summary>
    protected void EnsureView()
    {
        if (Panel == null) BuildView();
    }

    /// <summary>Builds the screen's widgets once.</summary>
    protected abstract void BuildView();

    /// <summary>The framed panel with its title band, title and close button.</summary>
    protected RectTransform BuildFrame(Vector2 size)
    {
        Panel = UiKit.Panel(SceneObject, size);
        titleLabel = UiKit.Title(Panel.SceneObject);
        closeButton = UiKit.CloseButton(Panel.SceneObject);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        return Panel;
    }

    protected void Track(string name) => Services?.Track(name);

    protected void Click() => gameController?.PlayClick();

    protected NavigationController? Navigation => gameController?.NavigationController;

    protected void Pop() => Navigation?.PopTopMostViewController();

    /// <summary>Loads a screen, sets it up and presents it with animation; null when it cannot be loaded.</summary>
    protected T? Present<T>(Action<T>? setup = null) where T : ViewController
    {
        return gameController == null ? null : ResourcesUtil.PresentGUI(gameController, setup);
    }

    /// <summary>The nearest screen of a kind on the stack, or null.</summary>
    protected T? Find<T>() where T : class => Navigation?.Find<T>();

    public override void OnCloseButtonPressed()
    {
        Click();
        Pop();
    }

    public override bool HasBannerAd() => false;
}
