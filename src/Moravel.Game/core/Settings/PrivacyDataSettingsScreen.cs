/*
 * Asks for the player's privacy answers and hands them to the ad and settings controllers.
 * OnCreated builds the rows, Setup fills the switches, and OnWillAppear sets the texts and the
 * close button from the newGame flag, so Setup has to run after creation and before the screen
 * appears. While the player taps, the handlers keep the two tracking switches in line with the age
 * switch, changing only what is shown. Storing happens in OnContinueButtonPressed alone; the other
 * ways out drop the changes.
 */
using System.Numerics;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Settings;

/// <summary>
/// The privacy choices: analytics data, ad tracking and the age question. Below 13 the other two stay off. Continue
/// stores the answers on this device; during a first start it then goes on to the new game.
/// </summary>
public sealed class PrivacyDataSettingsScreen : ViewController
{
    public Toggle? dataToggle, adsToggle, above13Toggle;
    public Text? titleLabel, subtitleLabel, analyticsTitleLabel, analyticsSubtitleLabel, adsTitleLabel, adsSubtitleLabel, linksLabel,
        ageTitleLabel, ageSubtitleLabel, privacyPolicyButtonLabel, continueButtoneLabel;
    public Button? closeButton, privacyPolicyButton, continueButton;

    /// <summary>Shown during the first start, before the new game.</summary>
    public bool newGame;

    /// <summary>
    /// Pairs each toggle with its row, so that SetSilently can find the row to redraw from the
    /// toggle alone.
    /// </summary>
    private readonly List<SettingsRows.Switch> _switches = new();

    /// <summary>
    /// Null when the controller is missing or of another type; the callers here use
    /// null-conditional access and then fall back to defaults or do nothing.
    /// </summary>
    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 1260)).SceneObject;
        titleLabel = UiKit.Title(panel);
        closeButton = UiKit.IconButton(panel, "CloseButton", UiSprites.Close, ColorUtil.ButtonNormal, 84, new Vector2(-22, -(UiKit.HeaderHeight - 84) / 2));
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        subtitleLabel = UiKit.Label(panel, "Subtitle", UiKit.HeaderHeight + 24, 120, 30, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);

        var (_, list) = UiKit.ScrollList(panel, new Vector4(30, 330, 30, UiKit.HeaderHeight + 160), 12);
        var l = list.SceneObject;
        // The handlers ignore the value passed in and read the toggles themselves, because the age
        // rule depends on two switches at once.
        var data = Switch(l, "Analytics", _ => OnDataTogglePressed());
        var ads = Switch(l, "Ads", _ => OnAdsTogglePressed());
        var age = Switch(l, "Age", _ => OnAbove13TogglePressed());
        (dataToggle, analyticsTitleLabel, analyticsSubtitleLabel) = (data.Toggle, data.Title, data.Subtitle);
        (adsToggle, adsTitleLabel, adsSubtitleLabel) = (ads.Toggle, ads.Title, ads.Subtitle);
        (above13Toggle, ageTitleLabel, ageSubtitleLabel) = (age.Toggle, age.Title, age.Subtitle);

        linksLabel = UiKit.Label(panel, "Links", 0, 50, 30, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        // Moves the label from the top to the bottom edge: the anchors stretch it across the
        // panel's width and the pivot makes the offset count upwards. At 276 with a height of 50
        // it ends at 326, just under the list, which stops 330 above the bottom.
        var links = linksLabel.RectTransform;
        links.AnchorMin = new Vector2(0, 0);
        links.AnchorMax = new Vector2(1, 0);
        links.Pivot = new Vector2(0.5f, 0);
        links.AnchoredPosition = new Vector2(0, 276);
        (privacyPolicyButton, privacyPolicyButtonLabel) = UiKit.PillButton(panel, "PrivacyPolicyButton", ButtonStyle.Secondary, new Vector2(0, 166), 520);
        privacyPolicyButton.OnClick.AddListener(OnPrivacyPolicyButtonPressed);
        (continueButton, continueButtoneLabel) = UiKit.PillButton(panel, "ContinueButton", ButtonStyle.Primary, new Vector2(0, 40), 520);
        continueButton.OnClick.AddListener(OnContinueButtonPressed);
    }

    /// <summary>
    /// Rows must be made through this helper: one missing from _switches would still be set by
    /// SetSilently but not redrawn.
    /// </summary>
    private SettingsRows.Switch Switch(Moravel.Engine.SceneObject list, string name, Action<bool> pressed)
    {
        var s = SettingsRows.SwitchRow(list, name, withSubtitle: true);
        s.Toggle.OnValueChanged.AddListener(pressed);
        _switches.Add(s);
        return s;
    }

    /// <summary>
    /// During a first start a tap beside the panel must not skip the question; OnWillAppear hides
    /// the close button for the same reason.
    /// </summary>
    public override bool CanBeClosedByBackground() => !newGame;

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        // Set at each appearance rather than at creation, so the texts follow a change of
        // language. The switches are left alone here, which keeps unsaved choices when the player
        // returns from another screen.
        Set(titleLabel, ScriptLocalization.Onboarding.DataTitle);
        Set(subtitleLabel, ScriptLocalization.Onboarding.DataSubtitle);
        Set(analyticsTitleLabel, ScriptLocalization.Onboarding.DataAnalyticsTitle);
        Set(analyticsSubtitleLabel, ScriptLocalization.Onboarding.DataAnalyticsSubtitle);
        Set(adsTitleLabel, ScriptLocalization.Onboarding.DataAdsTitle);
        Set(adsSubtitleLabel, ScriptLocalization.Onboarding.DataAdsSubtitle);
        Set(linksLabel, ScriptLocalization.Onboarding.DataLinksTitle);
        Set(ageTitleLabel, ScriptLocalization.Onboarding.ConditionsAgeToggle);
        Set(ageSubtitleLabel, ScriptLocalization.Onboarding.DataAgeSubtitle);
        Set(privacyPolicyButtonLabel, ScriptLocalization.Onboarding.DataPrivacyPolicyButton);
        Set(continueButtoneLabel, ScriptLocalization.General.Continue);
        closeButton?.SceneObject.SetActive(!newGame);
    }

    /// <summary>Sets the switches from the stored answers; during a first start the age answer starts as yes.</summary>
    public void Setup(bool newGame)
    {
        // Kept for later: it decides whether the screen can be dismissed and where Continue leads.
        this.newGame = newGame;
        var settings = Game?.settingsController;
        // The controller stores a limit while the switch shows consent, so the value is inverted:
        // limited gives off, not limited gives on. Without a settings controller the switch is on.
        SetSilently(dataToggle, settings?.LimitDataTracking() != true);
        SetSilently(adsToggle, settings?.LimitAdsTracking() != true);
        // A first start does not read the stored age answer. Otherwise only a stored no turns the
        // switch off; a missing ad controller counts as yes.
        SetSilently(above13Toggle, newGame || Game?.adController?.IsAbove13() != false);
    }

    /// <summary>Below 13, analytics stays off.</summary>
    public void OnDataTogglePressed()
    {
        // Runs after the toggle has already flipped, so an unwanted yes is put back to off.
        // Switching off needs no check.
        if (above13Toggle?.IsOn == false && dataToggle?.IsOn == true) SetSilently(dataToggle, false);
    }

    /// <summary>Below 13, ad tracking stays off.</summary>
    public void OnAdsTogglePressed()
    {
        if (above13Toggle?.IsOn == false && adsToggle?.IsOn == true) SetSilently(adsToggle, false);
    }

    /// <summary>The age answer carries both other switches with it.</summary>
    public void OnAbove13TogglePressed()
    {
        var above = above13Toggle?.IsOn == true;
        // Replaces whatever the two switches held: with analytics off and ads on, answering no and
        // then yes leaves both on.
        SetSilently(dataToggle, above);
        SetSilently(adsToggle, above);
    }

    public void OnContinueButtonPressed()
    {
        Track("PrivacyDataContinuePressed");
        gameController?.PlayClick();
        var game = Game;
        var above = above13Toggle?.IsOn == true;
        game?.adController?.SetAbove13(above);
        // The age answer is applied again here, so below 13 both are stored as false whatever the
        // switches show. The arguments are consents, analytics first and ads second, not limits.
        if (above) game?.settingsController?.SavePrivacySettings(dataToggle?.IsOn == true, adsToggle?.IsOn == true);
        else game?.settingsController?.SavePrivacySettings(false, false);
        var navigation = gameController?.NavigationController;
        // Opened from a running game, Continue only uncovers the screen below; in a first start
        // the whole stack is emptied before the new game screen is presented.
        if (!newGame)
        {
            navigation?.PopTopMostViewController();
            return;
        }
        // Crash reports follow the ad-tracking answer; this build sends none anywhere.
        navigation?.PopAllViewController();
        if (gameController != null && ResourcesUtil.LoadGUI<Backend.Onboarding.NewGameVC>(gameController) is { } next)
            navigation?.PresentViewController(next, true, 0);
    }

    /// <summary>
    /// Leaves without storing, like the close button, but also records an analytics event.
    /// </summary>
    public void OnBackButtonPressed()
    {
        Track("PrivacyDataBackPressed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>
    /// Keeps this screen open, so the answers given so far remain on the switches, still unsaved.
    /// </summary>
    public void OnPrivacyPolicyButtonPressed()
    {
        Track("PrivacyDataPolicyPressed");
        gameController?.PlayClick();
        AppPages.Open(Engine, AppPage.PrivacyPolicy);
    }

    public override void OnCloseButtonPressed()
    {
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>
    /// Sets a toggle without raising its listener, so a handler that corrects a switch does not
    /// start another one. The row is not told of the change either and has to be redrawn through
    /// Show. A null toggle is ignored.
    /// </summary>
    private void SetSilently(Toggle? toggle, bool on)
    {
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(on);
        foreach (var s in _switches)
            if (s.Toggle == toggle) s.Show(on);
    }

    private void Track(string name) => Game?.analyticsController?.Track(name);

    private static void Set(Text? label, string text)
    {
        if (label != null) label.Value = text;
    }
}
