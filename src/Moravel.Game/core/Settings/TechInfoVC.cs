/*
 * Shows what the location service currently reports and lets the player restart it. OnCreated
 * builds the panel, and from then on OnFrame calls Refresh, which reads the service and replaces
 * the whole text with the result of Lines. Lines is static and works from its arguments and the
 * localized texts, so the display has no state of its own that could go stale. The restart button
 * goes through the settings controller, and its effect appears here through the same polling.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Core.Settings;

/// <summary>
/// The location-information screen: the location service's state, permission, accuracy, position and the age of
/// the last fix, refreshed every frame, and a button that restarts the service.
/// </summary>
public sealed class TechInfoVC : ViewController
{
    /// <summary>The colour of a value that is in order, and of one that is not.</summary>
    public const string GoodColor = "#DDC6AB", BadColor = "#EF2100";

    /// <summary>
    /// Null until OnCreated has run; Refresh and OnAppeared check for that.
    /// </summary>
    public Text? titleLabel, infoLabel, gpsButtonLabel;
    public Button? closeButton, restartButton;

    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 760)).SceneObject;
        titleLabel = UiKit.Title(panel);
        closeButton = UiKit.IconButton(panel, "CloseButton", UiSprites.Close, ColorUtil.ButtonNormal, 84, new Vector2(-22, -(UiKit.HeaderHeight - 84) / 2));
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        var inset = RectTransform.Create(panel, "Info");
        inset.AnchorMin = new Vector2(0, 0);
        inset.AnchorMax = new Vector2(1, 1);
        // Leaves 190 units at the bottom for the restart button, which is placed at an offset of
        // 40.
        inset.OffsetMin = new Vector2(30, 190);
        inset.OffsetMax = new Vector2(-30, -(UiKit.HeaderHeight + 24));
        UiKit.Inset(inset.SceneObject, ColorUtil.PanelInset, 22);
        infoLabel = SettingsRows.RowText(inset.SceneObject, "Lines", 36, 36, 36, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        // Lines colours its text with tags, which would otherwise appear as plain characters.
        infoLabel.RichText = true;
        infoLabel.Wrap = true;
        infoLabel.LineSpacing = 1.25f;
        (restartButton, gpsButtonLabel) = UiKit.PillButton(panel, "RestartButton", ButtonStyle.Primary, new Vector2(0, 40), 520);
        restartButton.OnClick.AddListener(OnRestartServiceButtonPressed);
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        // The event is tracked for a new presentation only, while the captions below are set on
        // every appearance.
        if (newlyPresented) Track("TechInfoOpened");
        if (titleLabel != null) titleLabel.Value = ScriptLocalization.Settings.GpsButton;
        if (gpsButtonLabel != null) gpsButtonLabel.Value = ScriptLocalization.Settings.GpsRestartService;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        Refresh();
    }

    /// <summary>Shows the location service's state as read this frame.</summary>
    public void Refresh()
    {
        if (infoLabel == null) return;
        var service = Game?.locationManager?.Service;
        // Without a service the text reads as stopped, permission not granted and no fix, so the
        // screen stays usable before the service exists.
        infoLabel.Value = Lines(service?.Status ?? LocationServiceStatus.Stopped, service?.IsEnabledByUser == true, service?.LastFix,
            Game?.unitSystemOverride ?? 0, TimeUtil.GetLocalUnixTime());
    }

    /// <summary>The six coloured lines: status, permission, accuracy, latitude, longitude and the age of the last fix.</summary>
    public static string Lines(LocationServiceStatus status, bool enabled, LocationFix? fix, int unitSystemOverride, long nowUnix)
    {
        // Without a fix all numbers are zero, which the lines below turn into "-".
        var f = fix ?? default;
        // The mean of both accuracies, cut to whole metres: 5 and 8 give 6.5 and so 6. A mean
        // below 1 becomes 0 and is shown as "-".
        var meters = (int)((f.HorizontalAccuracy + f.VerticalAccuracy) / 2f);
        // Only status and permission can turn to the bad colour. The age is an absolute
        // difference, so a fix stamped 3 seconds ahead of the clock counts as 3 and not as -3.
        var lines = new (string Label, string Value, string Color)[]
        {
            (ScriptLocalization.Settings.GpsStatus, status.ToString(),
                status is LocationServiceStatus.Stopped or LocationServiceStatus.Failed ? BadColor : GoodColor),
            (ScriptLocalization.Settings.GpsPermission, enabled ? ScriptLocalization.Settings.GpsGranted : ScriptLocalization.Settings.GpsNotGranted,
                enabled ? GoodColor : BadColor),
            (ScriptLocalization.Settings.GpsAccuracy, meters == 0 ? "-" : NumUtil.FormatDistance(meters, unitSystemOverride), GoodColor),
            (ScriptLocalization.Settings.GpsLatitude, Coordinate(f.Latitude), GoodColor),
            (ScriptLocalization.Settings.GpsLongitude, Coordinate(f.Longitude), GoodColor),
            (ScriptLocalization.Settings.GpsLastUpdate,
                f.Timestamp == 0 ? "-" : NumUtil.FormatRemainingTime((long)Math.Abs(nowUnix - f.Timestamp), false), GoodColor),
        };
        // Opens the first label's colour. In the loop, the separator closes the previous value and
        // opens the next label, so the last value is still open at the end and is closed on
        // return.
        var text = new StringBuilder("<color=orange>");
        for (var i = 0; i < lines.Length; i++)
        {
            if (i > 0) text.Append("</color>\n<color=orange>");
            text.Append(lines[i].Label).Append(": </color> <color=").Append(lines[i].Color).Append('>').Append(lines[i].Value);
        }
        return text.Append("</color>").ToString();
    }

    /// <summary>
    /// Exactly 0 stands for "no value"; other degrees use the decimal separator of the player's
    /// culture.
    /// </summary>
    private static string Coordinate(double degrees) => degrees == 0 ? "-" : degrees.ToString(CultureInfo.CurrentCulture);

    public void OnRestartServiceButtonPressed()
    {
        Track("TechInfoRestartGPS");
        gameController?.PlayClick();
        // Put up before the sensors are updated, so it is already requested when that work begins.
        Game?.hudVC?.simpleLoadingScreenVc?.Show();
        Game?.settingsController?.UpdateSensorsMode();
    }

    public override void OnCloseButtonPressed()
    {
        Track("TechInfoClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    private void Track(string name) => Game?.analyticsController?.Track(name);
}
