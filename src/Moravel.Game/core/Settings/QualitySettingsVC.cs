/*
 * Lets the player trade graphics and sensor quality for speed and shows the resulting frame rate.
 * OnWillAppear copies the current modes from the settings and map controllers into the switches,
 * with allowUpdates false until they are all set. After that a tap goes through its handler to
 * Change, which plays the click, records the event, applies the mode and saves the game. OnFrame
 * runs beside this and refreshes the readout from the smoothed frame time.
 */
using System.Numerics;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Settings;

/// <summary>
/// The graphics-quality screen: five switches that make the game cheaper on weak devices (each on means the cheaper
/// mode) and a live frame-rate readout. Every change is applied and saved at once.
/// </summary>
public sealed class QualitySettingsVC : ViewController
{
    public Button? closeButton;
    public Text? titleLabel, infoLabel, fpsInfoLabel;
    public Toggle? fpsToggle, aaToggle, shadowsToggle, decorationToggle, sensorsToggle;

    /// <summary>False until the screen has set its switches, so showing them changes nothing.</summary>
    public bool allowUpdates;

    /// <summary>The smoothed frame time in seconds.</summary>
    public float deltaTime;

    /// <summary>
    /// Holds the rows for the redraw loop in OnWillAppear; the named fields below exist so that
    /// each row can get its own texts.
    /// </summary>
    private readonly List<SettingsRows.Switch> _switches = new();
    private SettingsRows.Switch? _fps, _aa, _shadows, _decoration, _sensors;

    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 1240)).SceneObject;
        titleLabel = UiKit.Title(panel);
        closeButton = UiKit.IconButton(panel, "CloseButton", UiSprites.Close, ColorUtil.ButtonNormal, 84, new Vector2(-22, -(UiKit.HeaderHeight - 84) / 2));
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        infoLabel = UiKit.Label(panel, "Info", UiKit.HeaderHeight + 20, 90, 28, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        infoLabel.Wrap = true;
        infoLabel.RectTransform.SetLeft(40);
        infoLabel.RectTransform.SetRight(40);
        // The insets leave room for the two labels: the info text ends 110 below the header and
        // the list starts at 126, while the frame-rate line reaches 94 above the bottom and the
        // list stops at 110.
        var (_, list) = UiKit.ScrollList(panel, new Vector4(30, 110, 30, UiKit.HeaderHeight + 126), 12);
        var l = list.SceneObject;
        _fps = Add(l, "Fps", OnFPSTogglePressed);
        _aa = Add(l, "AntiAliasing", OnAATogglePressed);
        _shadows = Add(l, "Shadows", OnShadowsTogglePressed);
        _decoration = Add(l, "Decorations", OnDecorationTogglePressed);
        _sensors = Add(l, "Sensors", OnSensorsTogglePressed);
        (fpsToggle, aaToggle, shadowsToggle, decorationToggle, sensorsToggle) = (_fps.Toggle, _aa.Toggle, _shadows.Toggle, _decoration.Toggle, _sensors.Toggle);
        fpsInfoLabel = UiKit.Label(panel, "FpsInfo", 0, 60, 32, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        // Anchored to the bottom edge and stretched across it; the negative width in SizeDelta
        // makes the label 60 narrower than the panel.
        var rt = fpsInfoLabel.RectTransform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, 34);
        rt.SizeDelta = new Vector2(-60, 60);
        // Needed for the colour tag that OnFrame puts around the number, which would otherwise
        // show as plain text.
        fpsInfoLabel.RichText = true;
    }

    /// <summary>
    /// Adding the row to _switches matters: OnWillAppear redraws only the rows in that list.
    /// </summary>
    private SettingsRows.Switch Add(Moravel.Engine.SceneObject list, string name, Action<bool> pressed)
    {
        var s = SettingsRows.SwitchRow(list, name, withSubtitle: true);
        s.Toggle.OnValueChanged.AddListener(pressed);
        _switches.Add(s);
        return s;
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        // Lowered again at every appearance, not just the first, because the switches are reloaded
        // each time. While it is false, Change returns at once, so nothing is clicked, tracked or
        // saved.
        allowUpdates = false;
        Set(titleLabel, ScriptLocalization.Settings.QualityTitle);
        Set(infoLabel, ScriptLocalization.Settings.QualityInfo);
        Texts(_fps, ScriptLocalization.Settings.QualityFPSTitle, ScriptLocalization.Settings.QualityFPSSubTitle);
        Texts(_aa, ScriptLocalization.Settings.QualityAATitle, ScriptLocalization.Settings.QualityAASubTitle);
        Texts(_shadows, ScriptLocalization.Settings.QualityShadowTitle, ScriptLocalization.Settings.QualityShadowSubTitle);
        Texts(_decoration, ScriptLocalization.Settings.QualityDecorationTitle, ScriptLocalization.Settings.QualityDecorationSubTitle);
        Texts(_sensors, ScriptLocalization.Settings.QualitySensorTitle, ScriptLocalization.Settings.QualitySensorSubTitle);
        // Four modes live in the settings controller; without it their switches stay as they are.
        if (Game?.settingsController is { } s)
        {
            fpsToggle?.SetIsOnWithoutNotify(s.fps30Enabled);
            aaToggle?.SetIsOnWithoutNotify(s.aaDisabled);
            shadowsToggle?.SetIsOnWithoutNotify(s.shadowsDisabled);
            sensorsToggle?.SetIsOnWithoutNotify(s.sensorsLowMode);
        }
        // This mode belongs to the map controller, so it is read apart from the others; with no
        // map the switch shows off.
        decorationToggle?.SetIsOnWithoutNotify(Game?.mapController?.lowMapGraphics == true);
        // The silent setters above do not redraw the rows, so each is brought in line with its
        // toggle here.
        foreach (var sw in _switches) sw.Show(sw.Toggle.IsOn);
        // Has to come last: from here on a change of a switch counts as the player's and is saved.
        allowUpdates = true;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        // Counts openings only; coming back from a screen on top of this one is not tracked again.
        if (newlyPresented) Track("QualitySettingsOpened");
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Moves a tenth of the way to the latest frame time, so single slow frames barely shake
        // the number: from 0.020 s, a frame of 0.050 s gives 0.023 s, and the readout goes from 50
        // to 43. Unscaled time keeps it independent of the game's time scale.
        deltaTime += ((float)Engine.Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        // FrameRateReadout returns 0 for a time that is not positive and caps the quotient before
        // the cast, since a tiny time would give a number too large for an int.
        Set(fpsInfoLabel, ScriptLocalization.Settings.QualityFpsInfo("<color=orange>" + FrameRateReadout(deltaTime) + "</color>"));
    }

    /// <summary>Frames a second from a smoothed frame time, to the nearest whole number (halves to even).</summary>
    public static int FrameRateReadout(float smoothedSeconds) =>
        smoothedSeconds > 0 ? (int)Math.Min(int.MaxValue, Math.Round(1f / smoothedSeconds, MidpointRounding.ToEven)) : 0;

    /// <summary>
    /// The flag is stored before the update call, which takes no argument and so cannot be told the
    /// new state directly. The anti-aliasing and sensor handlers follow the same order.
    /// </summary>
    public void OnFPSTogglePressed(bool state) => Change("QualitySettingsFPSTogglePressed", s =>
    {
        s.fps30Enabled = state;
        s.UpdateFpsMode();
    });

    public void OnAATogglePressed(bool state) => Change("QualitySettingsAATogglePressed", s =>
    {
        s.aaDisabled = state;
        s.UpdateAAMode();
    });

    public void OnShadowsTogglePressed(bool state) => Change("QualitySettingsShadowTogglePressed", s =>
    {
        s.shadowsDisabled = state;
        // Leaves only this lambda: with no map the flag is already set, and Change still saves it
        // for later.
        if (Game?.mapController is not { } map) return;
        // Shadows are refreshed in two places, on each active tile and on the map itself.
        foreach (var tile in map.activeTiles) tile.UpdateShadowModeForPOIs();
        map.UpdateShadowModeForPOIs();
    });

    /// <summary>
    /// The settings controller passed in is not used, as the flag sits on the map; without a map
    /// nothing is switched, though Change still records the event and saves.
    /// </summary>
    public void OnDecorationTogglePressed(bool state) => Change("QualitySettingsDecorationTogglePressed", _ =>
    {
        if (Game?.mapController is not { } map) return;
        map.lowMapGraphics = state;
        map.UpdateSpawnedGrass();
        foreach (var tile in map.activeTiles) tile.UpdateDecorationPOIs();
    });

    public void OnSensorsTogglePressed(bool state) => Change("QualitySettingsSensorsTogglePressed", s =>
    {
        s.sensorsLowMode = state;
        s.UpdateSensorsMode();
    });

    /// <summary>
    /// The common path of the five handlers. It does nothing while the switches are being filled or
    /// when there is no settings controller. Saving comes after apply, so the save holds the new
    /// mode; if apply throws, no save is made.
    /// </summary>
    private void Change(string eventName, Action<Moravel.Game.Core.Controllers.SettingsController> apply)
    {
        if (!allowUpdates || Game?.settingsController is not { } s) return;
        Click();
        Track(eventName);
        apply(s);
        Game.Save(true);
    }

    /// <summary>
    /// Has nothing to store, because Change saved each switch as it was pressed.
    /// </summary>
    public override void OnCloseButtonPressed()
    {
        Track("SettingsClosed");
        Click();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    private void Track(string name) => Game?.analyticsController?.Track(name);

    private void Click() => gameController?.PlayClick();

    /// <summary>
    /// Accepts a null row, which is what the fields hold before OnCreated, and a row built without
    /// a subtitle.
    /// </summary>
    private static void Texts(SettingsRows.Switch? s, string title, string subtitle)
    {
        if (s == null) return;
        s.Title.Value = title;
        if (s.Subtitle != null) s.Subtitle.Value = subtitle;
    }

    private static void Set(Text? label, string text)
    {
        if (label != null) label.Value = text;
    }
}
