/*
 * Builds the change log dialog once in OnCreated and refills its texts and switch each time it is
 * about to appear. The switch shows the opposite of the change log controller's
 * disableAutoChangeLog flag. A press runs through the toggle's listener to OnToggleButtonPressed,
 * which writes the flag back and saves the game. Without a controller the dialog still shows the
 * shipped text, but a press stores nothing.
 */
using System.Numerics;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Settings;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Changelog;

/// <summary>
/// The change log: the full text in a scrolling view and a switch that lets it open by itself after an update.
/// The backdrop does not close it.
/// </summary>
public sealed class ChangelogVC : ViewController
{
    public Text? titleLabel, messageLabel, toggleLabel;
    public Toggle? toggleButton;
    public ScrollRect? scrollRect;
    public Button? closeButton;
    public Image? toggleImage;

    /// <summary>
    /// Draws the row's on or off look; called by hand wherever the toggle is set without notifying
    /// its listeners.
    /// </summary>
    private Action<bool>? _showToggle;

    /// <summary>
    /// Null when the hub is missing or of another type, so each use below must tolerate null.
    /// </summary>
    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 1300)).SceneObject;
        titleLabel = UiKit.Title(panel);
        closeButton = UiKit.CloseButton(panel);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);

        var (scroll, content) = UiKit.ScrollList(panel, new Vector4(40, 190, 40, UiKit.HeaderHeight + 24), 0);
        scrollRect = scroll;
        messageLabel = UiKit.Label(content.SceneObject, "Message", 0, 10, 32, ColorUtil.TextPrimary, TextAnchor.UpperLeft);
        // Shows markup-like characters in the log as plain text.
        messageLabel.RichText = false;
        messageLabel.Wrap = true;

        // Anchored to both bottom corners, so the offsets act as insets: 30 from either side,
        // starting 40 above the panel's bottom edge.
        var toggleRow = RectTransform.Create(panel, "ToggleRow");
        toggleRow.AnchorMin = new Vector2(0, 0);
        toggleRow.AnchorMax = new Vector2(1, 0);
        toggleRow.Pivot = new Vector2(0.5f, 0);
        toggleRow.OffsetMin = new Vector2(30, 40);
        toggleRow.OffsetMax = new Vector2(-30, 40 + SettingsRows.RowHeight);
        var row = toggleRow.SceneObject;
        var list = RectTransform.Create(row, "Holder");
        list.Stretch();
        list.SceneObject.AddComponent<VerticalLayoutGroup>().ChildControlHeight = true;
        var s = SettingsRows.SwitchRow(list.SceneObject, "AutoOpen");
        toggleButton = s.Toggle;
        toggleLabel = s.Title;
        toggleImage = s.Toggle.TargetGraphic as Image;
        _showToggle = s.Show;
        // The passed value is ignored because the handler reads the toggle's state itself.
        toggleButton.OnValueChanged.AddListener(_ => OnToggleButtonPressed());
    }

    public override bool CanBeClosedByBackground() => false;

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        Set(titleLabel, ScriptLocalization.Settings.ChangeLogTitle);
        Set(toggleLabel, ScriptLocalization.Settings.ChangeLogToggle);
        var changelog = Game?.changelogController;
        // Setting it silently keeps the listener from tracking a press, clicking and saving. A
        // flag of true gives off; false, or no controller, gives on.
        toggleButton?.SetIsOnWithoutNotify(changelog?.disableAutoChangeLog != true);
        _showToggle?.Invoke(toggleButton?.IsOn == true);
        // Only a null asset falls back to the shipped text; an empty one is shown as it is.
        Set(messageLabel, changelog?.changelogAsset ?? ChangelogText.Load());
        ScrollToTop();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        // Returns to the top on every appearance, while the event below is counted only for a new
        // presentation.
        ScrollToTop();
        if (newlyPresented) Track("ChangelogOpened");
    }

    public override void OnCloseButtonPressed()
    {
        base.OnCloseButtonPressed();
        Track("ChangelogClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>The switch changed: on lets the change log open by itself after an update.</summary>
    public void OnToggleButtonPressed()
    {
        Track("ChangelogTogglePressed");
        gameController?.PlayClick();
        if (Game?.changelogController is not { } changelog) return;
        // Inverted: switch on stores false, switch off stores true.
        changelog.disableAutoChangeLog = toggleButton?.IsOn != true;
        Game.Save(true);
    }

    private void ScrollToTop()
    {
        // The normalized position runs from 0 at the bottom to 1 at the top.
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1;
    }

    private void Track(string name) => Game?.analyticsController?.Track(name);

    private static void Set(Text? label, string text)
    {
        if (label != null) label.Value = text;
    }
}
