/*
 * Builds the settings panel in code and connects its rows to the game's settings, dialogs, web
 * pages and reset. OnCreated makes the controls and attaches the handlers, OnWillAppear fills in
 * texts and switch states, and OnFrame keeps polling the parts that can change elsewhere. Switch
 * handlers go through Change, which stores the value and saves, while questions go through Ask,
 * which hands the answer to a callback. The values themselves live in the GameController and its
 * controllers, so the screen only mirrors them. An account reset continues in a static method,
 * because the backend's answer arrives later through a callback.
 */
using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.Timing;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Values;

namespace Moravel.Game.Core.Settings;

/// <summary>
/// The settings screen: the sound, music, notification and frame-rate switches, units, map target icons, the
/// account's e-mail link and player identifier, privacy and terms, support mail, rating, the community invitation,
/// clearing the map cache and resetting the game. Every switch is saved at once; the backdrop does not close it.
/// </summary>
public sealed class SettingsVC : ViewController
{
    /// <summary>
    /// These controls are null until OnCreated has built them, so code that may run without them
    /// goes through Set or a null check.
    /// </summary>
    public Text? titleLabel, currentLanguageLabel, discordDescriptionLabel, discordButtonLabel;
    public Text? soundToggleLabel, musicToggleLabel, pnToggleLabel, fpsToggleLabel;
    public Text? contactButtonLabel, privacySettingsButtonLabel, tosButtonLabel, rateButtonLabel, unitSystemButtonLabel,
        clearCacheButtonLabel, resetButtonLabel, poiTargetIconsButtonLabel, mapGraphicsButtonLabel, gpsInfoButtonLabel,
        changelogButtonLabel, languageButtonLabel, privacyChoicesButtonLabel;
    public Button? closeButton, emailButton;
    public Toggle? notToggle, musicToggle, sfxToggle, fpsToggle;
    public Text? linkDescriptionLabel, uidLabel;
    public Image? emailButtonCheck, emailButtonWarning;

    /// <summary>
    /// Removes the player's account on the backend and reports whether it did; the backend client's account reset
    /// unless set. Without either, an account reset reports failure and nothing is deleted.
    /// </summary>
    public Action<Action<bool>>? resetCurrentAccount;

    /// <summary>The rate row: shown only while the service's configuration names a store page.</summary>
    public SceneObject? rateRow;

    /// <summary>
    /// Maps a toggle to the function that redraws its track and knob. SwitchRow fills it while the
    /// screen is built, and OnWillAppear needs it because a silent state change does not redraw.
    /// </summary>
    private readonly Dictionary<Toggle, Action<bool>> _switchViews = new();

    /// <summary>
    /// Null when no controller is set or when it is of another type; the handlers then skip their
    /// work through null checks.
    /// </summary>
    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 1400)).SceneObject;
        titleLabel = UiKit.Title(panel);
        // The vertical offset is half of what the 84-unit button leaves of the header height, so
        // the space is shared between above and below.
        closeButton = UiKit.IconButton(panel, "CloseButton", UiSprites.Close, ColorUtil.ButtonNormal, 84, new Vector2(-22, -(UiKit.HeaderHeight - 84) / 2));
        closeButton.OnClick.AddListener(OnCloseButtonPressed);

        var (_, list) = UiKit.ScrollList(panel, new Vector4(30, 120, 30, UiKit.HeaderHeight + 26), 12);
        var l = list.SceneObject;
        (soundToggleLabel, sfxToggle) = SwitchRow(l, "Sfx");
        (musicToggleLabel, musicToggle) = SwitchRow(l, "Music");
        (pnToggleLabel, notToggle) = SwitchRow(l, "Notifications");
        (fpsToggleLabel, fpsToggle) = SwitchRow(l, "LimitFps");
        // SwitchRow has already attached the redraw to these toggles. The handlers are added
        // beside it, so one change by the player both moves the knob and stores the value.
        sfxToggle.OnValueChanged.AddListener(OnSfxTogglePressed);
        musicToggle.OnValueChanged.AddListener(OnMusicTogglePressed);
        notToggle.OnValueChanged.AddListener(OnPushNotTogglePressed);
        fpsToggle.OnValueChanged.AddListener(OnLimitFpsTogglePressed);

        SettingsRows.Heading(l, "AccountHeading", ScriptLocalization.Account.Email);
        var account = SettingsRows.Row(l, "Account", 150);
        // The right inset of 150 keeps the wrapped text clear of the 64-unit badges near the right
        // edge.
        linkDescriptionLabel = SettingsRows.RowText(account, "LinkDescription", 26, 150, 28, ColorUtil.TextSecondary, TextAnchor.MiddleLeft);
        linkDescriptionLabel.Wrap = true;
        // The text can contain the player's address, which must appear literally and not be read
        // as markup.
        linkDescriptionLabel.RichText = false;
        emailButton = account.AddComponent<Button>();
        emailButton.TargetGraphic = account.GetComponent<Image>();
        emailButton.OnClick.AddListener(OnLinkEmailPressed);
        // Both badges take the same place in the row; UpdateEmailStateUI shows one and hides the
        // other according to the link state.
        emailButtonWarning = Badge(account, "EmailWarning", ColorUtil.Orange, "!");
        emailButtonCheck = Badge(account, "EmailCheck", ColorUtil.Green, "");
        // The check badge gets an empty text mark above, since its sign is this sprite.
        var tick = UiKit.Icon(emailButtonCheck.SceneObject, "Tick", new Vector2(40, 40), new Vector2(0.5f, 0.5f), Vector2.Zero);
        tick.Sprite = UiSprites.Check;
        tick.Color = ColorUtil.TextPrimary;

        (languageButtonLabel, currentLanguageLabel, _) = SettingsRows.ButtonRow(l, "Language", OnLanguageButtonPressed);
        currentLanguageLabel.RichText = false;
        (unitSystemButtonLabel, _, _) = SettingsRows.ButtonRow(l, "Units", OnUnitSystemButtonPressed);
        (mapGraphicsButtonLabel, _, _) = SettingsRows.ButtonRow(l, "Quality", OnMapGraphicsButtonPressed);
        (gpsInfoButtonLabel, _, _) = SettingsRows.ButtonRow(l, "LocationInfo", OnGPSInfoButtonPressed);
        (changelogButtonLabel, _, _) = SettingsRows.ButtonRow(l, "Changelog", OnChangelogButtonPressed);
        (poiTargetIconsButtonLabel, _, _) = SettingsRows.ButtonRow(l, "TargetIcons", OnPoiTargetIconsButtonPressed);
        (privacySettingsButtonLabel, _, _) = SettingsRows.ButtonRow(l, "Privacy", OnPrivacyButtonPressed);
        (privacyChoicesButtonLabel, _, _) = SettingsRows.ButtonRow(l, "PrivacyChoices", OnPrivacyChoicesButtonPressed);
        (tosButtonLabel, _, _) = SettingsRows.ButtonRow(l, "Terms", OnTosButtonPressed);
        (contactButtonLabel, _, _) = SettingsRows.ButtonRow(l, "Contact", OnContactButtonPressed);
        (rateButtonLabel, _, var rate) = SettingsRows.ButtonRow(l, "Rate", OnRateButtonPressed);
        // ButtonRow adds the button to the row object itself, so switching this object off hides
        // the whole row and not just its caption.
        rateRow = rate.SceneObject;
        (clearCacheButtonLabel, _, _) = SettingsRows.ButtonRow(l, "ClearCache", OnClearMapCacheButtonPressed);

        var discord = SettingsRows.Row(l, "Community", 200);
        discordDescriptionLabel = SettingsRows.RowText(discord, "DiscordDescription", 26, 26, 30, ColorUtil.TextSecondary, TextAnchor.UpperLeft);
        // RowText leaves no space at the top; this adds 20 there and has to repeat the right inset
        // of 26, because OffsetMax holds both.
        discordDescriptionLabel.RectTransform.OffsetMax = new Vector2(-26, -20);
        discordDescriptionLabel.Wrap = true;
        var (invite, inviteCaption) = UiKit.PillButton(discord, "DiscordButton", ButtonStyle.Secondary, new Vector2(0, 18), 420);
        RectTransform.Of(invite.SceneObject).SizeDelta = new Vector2(420, 90);
        inviteCaption.FontSize = inviteCaption.MaxSize = 36;
        discordButtonLabel = inviteCaption;
        invite.OnClick.AddListener(OnDiscordButtonPressed);

        var (reset, resetCaption) = UiKit.PillButton(l, "ResetButton", ButtonStyle.Danger, Vector2.Zero, 420);
        // The other entries get their preferred height from Row or Heading. This button is put
        // straight into the list, so it needs a layout element of its own.
        reset.SceneObject.AddComponent<LayoutElement>().PreferredHeight = UiKit.ButtonHeight;
        resetButtonLabel = resetCaption;
        reset.OnClick.AddListener(OnResetButtonPressed);

        uidLabel = UiKit.Label(panel, "Uid", 0, 60, 26, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        var uid = uidLabel.RectTransform;
        uid.AnchorMin = new Vector2(0, 0);
        uid.AnchorMax = new Vector2(1, 0);
        uid.Pivot = new Vector2(0.5f, 0);
        uid.AnchoredPosition = new Vector2(0, 36);
        // The anchors stretch across the panel, so -60 means 30 units free on either side. With
        // the pivot at the bottom and an offset of 36, the label covers 36 to 96 above the panel's
        // lower edge, below the list's inset of 120.
        uid.SizeDelta = new Vector2(-60, 60);
        uidLabel.RichText = false;
        // The label itself is the button: a tap on it copies the identifier.
        uidLabel.SceneObject.AddComponent<Button>().OnClick.AddListener(OnCopyUidPressed);
    }

    public override bool CanBeClosedByBackground() => false;

    /// <summary>A tap beside the panel leaves it open; the back key closes it.</summary>
    public override bool CanBeClosedByBackKey() => true;

    /// <summary>
    /// Texts and switch states are written on every appearance, also when the screen comes back
    /// into view after another one; only the e-mail lookup is limited to a new presentation.
    /// </summary>
    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        // Asks the service once per presentation. The reply may come much later, so the rest of
        // the method does not wait for it.
        if (newlyPresented) RefreshLoginState();
        Set(currentLanguageLabel, StringUtil.GetCurrentLanguageName());
        Set(titleLabel, ScriptLocalization.Settings.Title);
        Set(discordDescriptionLabel, ScriptLocalization.Settings.DiscordDescription);
        Set(discordButtonLabel, ScriptLocalization.Settings.DiscordButton);
        Set(soundToggleLabel, ScriptLocalization.Settings.SoundToggle);
        Set(musicToggleLabel, ScriptLocalization.Settings.MusicToggle);
        Set(pnToggleLabel, ScriptLocalization.Settings.PushNotificationsToggle);
        Set(fpsToggleLabel, ScriptLocalization.Settings.FpsToggle);
        Set(contactButtonLabel, ScriptLocalization.Settings.ContactButton);
        Set(privacySettingsButtonLabel, ScriptLocalization.Onboarding.DataPrivacyPolicyButton);
        Set(tosButtonLabel, ScriptLocalization.Settings.TOSButton);
        Set(rateButtonLabel, ScriptLocalization.Settings.RateButton);
        Set(clearCacheButtonLabel, ScriptLocalization.Settings.ClearCacheButton);
        Set(resetButtonLabel, ScriptLocalization.Settings.ResetButton);
        Set(poiTargetIconsButtonLabel, ScriptLocalization.Settings.PoiTargetIconsButton);
        Set(mapGraphicsButtonLabel, ScriptLocalization.Settings.QualityTitle);
        Set(gpsInfoButtonLabel, ScriptLocalization.Settings.GpsButton);
        Set(changelogButtonLabel, ScriptLocalization.Settings.ChangeLogTitle);
        Set(languageButtonLabel, ScriptLocalization.Onboarding.LanguageTitle);
        Set(privacyChoicesButtonLabel, ScriptLocalization.Onboarding.DataTitle);
        if (Game?.settingsController is { } s)
        {
            // Shown without running the handlers: opening the screen changes nothing.
            notToggle?.SetIsOnWithoutNotify(s.notificationsEnabled);
            // With the notifying setter, this would run OnSfxTogglePressed, which tracks an event,
            // saves the game and plays a click.
            sfxToggle?.SetIsOnWithoutNotify(s.sfxEnabled);
            musicToggle?.SetIsOnWithoutNotify(s.musicEnabled);
            fpsToggle?.SetIsOnWithoutNotify(s.fps30Enabled);
        }
        // The silent setters above skip the listeners, including the redraw, so the look is
        // brought in line by hand. This stands outside the check for the settings controller, so
        // the switches match their toggles without one too.
        foreach (var (toggle, show) in _switchViews) show(toggle.IsOn);
        // Missing parts become empty strings: without an identifier the line ends after the
        // version, and without either it is just "v".
        Set(uidLabel, UidText(gameController?.Engine.Application.Version ?? "", Game?.playfabController?.uid ?? ""));
        // Brings the polled parts up to date at once instead of leaving them to the first frame.
        Refresh();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        // Counts an opening once, not again when a screen on top of this one is closed.
        if (newlyPresented) Track("SettingsOpened");
    }

    /// <summary>
    /// Polling here picks up a linked address, a changed unit or a store page that becomes known,
    /// without those places having to notify this screen.
    /// </summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        Refresh();
    }

    /// <summary>The version line: "v" and the version, then the player identifier when there is one.</summary>
    public static string UidText(string version, string uid) =>
        "v" + version + (uid.Length > 0 ? ", " + ScriptLocalization.Settings.UserId + ": " + uid : "");

    /// <summary>The support mail's subject: its title, the platform in capitals and the player identifier.</summary>
    public static string MailSubject(string platform, string uid) =>
        ScriptLocalization.Settings.MailTitle + " (MV-" + platform.ToUpperInvariant() + (uid.Length > 0 ? ":" : "") + uid + ")";

    /// <summary>
    /// Runs every frame, so it must stay cheap and must not have effects beyond the display.
    /// </summary>
    public void Refresh()
    {
        // Written first as the default; UpdateEmailStateUI replaces it below when an address is
        // linked. In the reverse order the linked text would be lost.
        Set(linkDescriptionLabel, ScriptLocalization.Settings.ConnectStatusNone);
        UpdateUnitSystemButton();
        UpdateEmailStateUI();
        var rateShown = Game?.HasStorePage == true;
        // Compares before switching, so the row is only activated or deactivated when the answer
        // has changed and not on every frame.
        if (rateRow != null && rateRow.ActiveSelf != rateShown) rateRow.SetActive(rateShown);
    }

    /// <summary>
    /// Unless an address is known to be linked, asks the service for the account's contact addresses; the first one
    /// marks the account as linked. A reply without one, or an error, changes nothing.
    /// </summary>
    public void RefreshLoginState()
    {
        var game = Game;
        // Both the flag and the address must be present to skip the request. An account marked as
        // linked with an empty address is therefore looked up again.
        if (game == null || (game.emailLinked && !string.IsNullOrEmpty(game.linkedEmail))) return;
        // Without a player identifier there is no account to ask about, so no request is sent.
        if (game.playfabController is not { } playFab || playFab.uid.Length == 0) return;
        playFab.GetContactEmail(email =>
        {
            // The result is kept in the game even if this screen has been closed meanwhile. Only
            // the controls depend on the screen, hence the check before they are touched.
            game.emailLinked = true;
            game.linkedEmail = email;
            if (!IsDestroyed) UpdateEmailStateUI();
        });
    }

    /// <summary>
    /// Derives badges, button and text from the one flag emailLinked. A linked account disables the
    /// button, so the sign-up cannot be opened from here again.
    /// </summary>
    public void UpdateEmailStateUI()
    {
        // The comparison with true makes a missing game count as not linked.
        var linked = Game?.emailLinked == true;
        emailButtonWarning?.SceneObject.SetActive(!linked);
        emailButtonCheck?.SceneObject.SetActive(linked);
        if (emailButton != null) emailButton.Interactable = !linked;
        // Only the linked text is written here; the text for an unlinked account comes from
        // Refresh. Game cannot be null in this branch, because linked was read from it.
        if (linked) Set(linkDescriptionLabel, ScriptLocalization.Account.ConnectStatusEmail(Game!.linkedEmail));
    }

    /// <summary>
    /// Shows the unit system in effect. The override is 1 for metric and 2 for imperial, as stored
    /// by OnUnitSystemButtonPressed; a missing game passes 0, and NumUtil decides what that means.
    /// </summary>
    public void UpdateUnitSystemButton() =>
        Set(unitSystemButtonLabel, ScriptLocalization.Settings.UnitButton + ": " +
            (NumUtil.UsesMetric(Game?.unitSystemOverride ?? 0) ? ScriptLocalization.Settings.UnitMetric : ScriptLocalization.Settings.UnitImperial));

    // ---- Switches ----

    public void OnSfxTogglePressed(bool state) => Change("SettingsSfxPressed", s => s.sfxEnabled = state);

    /// <summary>
    /// Change stores the choice for later; SetBgLoop passes the same state to the sound controller
    /// so that it takes effect now.
    /// </summary>
    public void OnMusicTogglePressed(bool state)
    {
        Change("SettingsMusicPressed", s => s.musicEnabled = state);
        Game?.sfxController?.SetBgLoop(state);
    }

    /// <summary>
    /// The setting is stored first, then the notification controller is told, so it finds the new
    /// value if it looks at the settings.
    /// </summary>
    public void OnPushNotTogglePressed(bool state)
    {
        Change("SettingsNotificationsPressed", s => s.notificationsEnabled = state);
        Game?.localPushNotificationsController?.OnPNSettingChanged(state);
    }

    /// <summary>
    /// UpdateFpsMode receives no state, so the new value has to be in the settings before the call.
    /// </summary>
    public void OnLimitFpsTogglePressed(bool state)
    {
        Change("SettingsLimitFpsPressed", s => s.fps30Enabled = state);
        Game?.settingsController?.UpdateFpsMode();
    }

    /// <summary>
    /// The common path of the four switches: track, apply to the settings, save, click. Without a
    /// settings controller the event is still tracked, but nothing is stored and no click is
    /// played.
    /// </summary>
    private void Change(string eventName, Action<Moravel.Game.Core.Controllers.SettingsController> apply)
    {
        Track(eventName);
        if (Game?.settingsController is not { } s) return;
        apply(s);
        Game.Save(true);
        Click();
    }

    // ---- Questions and links ----

    public void OnUnitSystemButtonPressed()
    {
        Click();
        Ask(ScriptLocalization.Settings.UnitButton, ScriptLocalization.Settings.UnitDescription, ScriptLocalization.Settings.UnitMetric,
            ScriptLocalization.Settings.UnitImperial, yes =>
            {
                // The first button means metric and stores 1, the second imperial and stores 2.
                // The row's caption is then rebuilt from the stored value.
                if (Game != null) Game.unitSystemOverride = yes ? 1 : 2;
                UpdateUnitSystemButton();
            });
    }

    /// <summary>
    /// Loads the screen itself instead of using Present, because two properties have to be set
    /// between loading and presenting.
    /// </summary>
    public void OnLanguageButtonPressed()
    {
        Track("SettingsLanguagePressed");
        Click();
        if (gameController == null || ResourcesUtil.LoadGUI<LanguageVC>(gameController) is not { } language) return;
        language.requiresRestart = true;
        // Taken before the screen is shown, while the current language is still the one to return
        // to on cancelling.
        language.cancelLanguageIdentifier = LocalizationManager.CurrentLanguage;
        gameController.NavigationController?.PresentViewController(language, true, 0);
    }

    public void OnMapGraphicsButtonPressed()
    {
        Click();
        Present<QualitySettingsVC>();
    }

    public void OnGPSInfoButtonPressed()
    {
        Click();
        Present<TechInfoVC>();
    }

    public void OnChangelogButtonPressed()
    {
        Click();
        Present<Changelog.ChangelogVC>();
    }

    public void OnPoiTargetIconsButtonPressed() =>
        Ask(ScriptLocalization.Settings.PoiTargetIconsButton, ScriptLocalization.Settings.PoiTargetIconsDescription, ScriptLocalization.General.Yes,
            ScriptLocalization.General.No, yes =>
            {
                if (Game?.settingsController is not { } s) return;
                // The setting is stored the other way round from the question: "yes" to the icons
                // writes false, "no" writes true.
                s.poiTargetIconsDisabled = !yes;
                Game.Save(true);
            });

    public void OnClearMapCacheButtonPressed()
    {
        Click();
        Ask(ScriptLocalization.Settings.ClearCacheButton, ScriptLocalization.Settings.ClearCacheDescription, ScriptLocalization.General.Yes,
            ScriptLocalization.General.No, yes =>
            {
                // The tiles go only after a "yes"; they are removed before the restart, while the
                // present map controller can still be reached.
                if (!yes || Game == null) return;
                Game.mapController?.tileMap?.RemoveAllTiles();
                Game.RestartGame(GameController.LoadMode.Default, default, null, null);
            });
    }

    public void OnPrivacyButtonPressed()
    {
        Track("SettingsPrivacyPressed");
        Click();
        // The buttons are two destinations and not yes and no: the first opens the policy page,
        // the second the advertising options. Neither is a cancel, so the dialog gets a close
        // button. The first caption is reused from this screen's own row.
        Ask(ScriptLocalization.Settings.Privacy, ScriptLocalization.Settings.PrivacyDialogDescription, privacySettingsButtonLabel?.Value ?? "",
            ScriptLocalization.Settings.ManageAdSettings, yes =>
            {
                Click();
                if (yes) AppPages.Open(Engine, AppPage.PrivacyPolicy);
                else Game?.adController?.ShowPrivacyOptionsForm();
            }, showClose: true);
    }

    /// <summary>The privacy choices (analytics, ad tracking, age) of this device.</summary>
    public void OnPrivacyChoicesButtonPressed()
    {
        Click();
        if (gameController == null || ResourcesUtil.LoadGUI<PrivacyDataSettingsScreen>(gameController) is not { } privacy) return;
        // Setup has to run before presenting, which is why Present is not used here.
        privacy.Setup(false);
        gameController.NavigationController?.PresentViewController(privacy, true, 0);
    }

    public void OnTosButtonPressed()
    {
        Track("SettingsTosPressed");
        Click();
        AppPages.Open(Engine, AppPage.TermsOfService);
    }

    public void OnDiscordButtonPressed()
    {
        Track("SettingsDiscordButtonPressed");
        Click();
        AppPages.Open(Engine, AppPage.Community);
    }

    public void OnContactButtonPressed()
    {
        Track("SettingsContactPressed");
        Click();
        // For platform "android" and identifier "A7" the subject ends in "(MV-ANDROID:A7)"; with
        // an empty identifier the colon is dropped too, giving "(MV-ANDROID)".
        var subject = MailSubject(Game?.Platform ?? "", Game?.playfabController?.uid ?? "");
        AppPages.Open(Engine, AppPage.Support, subject);
    }

    public void OnRateButtonPressed()
    {
        Track("SettingsRatePressed");
        Click();
        // The row is visible only while HasStorePage is true, as Refresh arranges.
        Game?.OpenStorePage();
    }

    public void OnLinkEmailPressed()
    {
        Click();
        if (gameController == null || ResourcesUtil.LoadGUI<Backend.Accounts.EmailSignupVC>(gameController) is not { } signup) return;
        gameController.NavigationController?.PresentViewController(signup, true, 0);
    }

    /// <summary>The e-mail sign-up reports a linked account.</summary>
    public void OnAccountLinkedToEmail() => Refresh();

    public void OnCopyUidPressed()
    {
        Click();
        // Copies the bare identifier, not the whole version line shown in the label; a null or
        // empty one leaves the clipboard as it is.
        if (Game?.playfabController?.uid is { Length: > 0 } uid) StringUtil.CopyToClipboard(uid);
    }

    // ---- Reset ----

    public void OnResetButtonPressed()
    {
        Track("SettingsReserButtonPressed");
        Click();
        // Both answers reset something: the first button passes true and removes the account, the
        // second passes false and clears only the local save. The close button is there for the
        // player who wants neither.
        Ask(ScriptLocalization.Settings.ResetButton, ScriptLocalization.Settings.ResetDescription, ScriptLocalization.Settings.ResetConfirmButton,
            ScriptLocalization.Settings.ResetConfirm2Button, deleteAccount =>
            {
                // Shown before the routine starts; the routine or OnAccountResetResult hides it
                // again once the outcome is known.
                Game?.hudVC?.simpleLoadingScreenVc?.Show();
                StartRoutine(ResetRoutine(deleteAccount));
            }, showClose: true);
    }

    /// <summary>
    /// Resets this device (its local save) or, once the backend confirms, the account (every stored setting of the
    /// game, keeping premium time and gems across the restart). A failed account reset deletes nothing.
    /// </summary>
    public IEnumerator ResetRoutine(bool deleteAccount)
    {
        // Gives up one frame, so the loading screen can be drawn before the work begins.
        yield return null;
        var game = Game;
        if (game == null) yield break;
        var settings = game.Engine.Settings;
        if (!deleteAccount)
        {
            // Only these two keys go, so other stored settings survive a local reset. Flush comes
            // before the restart, so that the restarted game does not find the old save.
            settings.DeleteKey("localcache_v1");
            settings.DeleteKey("savegame");
            settings.Flush();
            game.RestartGame(true, true);
            game.hudVC?.simpleLoadingScreenVc?.Hide();
            yield break;
        }
        // A reset set from outside takes precedence over the backend client's. If neither exists,
        // the result is handled as a failure, which hides the loading screen and shows the error.
        var reset = resetCurrentAccount ?? (game.playfabController is { } playFab ? playFab.ResetCurrentAccount : null);
        if (reset == null)
        {
            OnAccountResetResult(game, false);
            yield break;
        }
        // The routine ends here and the rest happens in the callback. The game is passed along, so
        // the callback does not have to look it up through this screen.
        reset(ok => OnAccountResetResult(game, ok));
    }

    /// <summary>
    /// Static, so it uses nothing of the screen, which may be gone when the backend answers.
    /// </summary>
    private static void OnAccountResetResult(GameController game, bool success)
    {
        // Leaves before anything is deleted, so after a failure the player can carry on with the
        // stored data.
        if (!success)
        {
            game.hudVC?.simpleLoadingScreenVc?.Hide();
            GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Settings.ResetButton, ScriptLocalization.General.GeneralError, game);
            return;
        }
        // Must be read before the stored settings are deleted and the game restarts. A static
        // field keeps it across the restart; a missing controller counts as 0.
        GameController.resetMaintainInfo = new ResetMaintainInfo
        {
            premiumExpiringTime = game.progressController?.premiumExpiringTime.GetValue() ?? 0,
            gems = game.walletController?.GetBalance(Economy.CurrencyId.Diamonds) ?? 0,
        };
        // Unlike the local reset, this removes every key, and only after the backend has
        // confirmed.
        game.Engine.Settings.DeleteAll();
        game.Engine.Settings.Flush();
        game.RestartGame(true, true);
        game.hudVC?.simpleLoadingScreenVc?.Hide();
    }

    public override void OnCloseButtonPressed()
    {
        Track("SettingsClosed");
        Click();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    // ---- Helpers ----

    private void Track(string name) => Game?.analyticsController?.Track(name);

    private void Click() => gameController?.PlayClick();

    /// <summary>
    /// For screens that need no values before they are shown; those that do load and present
    /// themselves. Nothing happens when the template cannot be loaded.
    /// </summary>
    private void Present<T>() where T : ViewController
    {
        if (gameController == null || ResourcesUtil.LoadGUI<T>(gameController) is not { } screen) return;
        gameController.NavigationController?.PresentViewController(screen, true, 0);
    }

    /// <summary>
    /// Presents a two-button question and passes on true for the first caption and false for the
    /// second. If the dialog cannot be loaded, the callback never runs, so the action behind it
    /// does not happen either.
    /// </summary>
    private void Ask(string title, string description, string yes, string no, Action<bool> answered, bool showClose = false)
    {
        if (gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(title, description, yes, no, answer => answered(answer), showClose);
        gameController.NavigationController?.PresentViewController(dialog, true, 0);
    }

    private static void Set(Text? label, string text)
    {
        if (label != null) label.Value = text;
    }

    private (Text Label, Toggle Toggle) SwitchRow(SceneObject list, string name)
    {
        var s = SettingsRows.SwitchRow(list, name);
        // Without this entry the switch would keep its old look after a silent change in
        // OnWillAppear.
        _switchViews[s.Toggle] = s.Show;
        return (s.Title, s.Toggle);
    }

    /// <summary>
    /// Makes a round mark at the middle of the row's right edge: the corner radius of 32 is half
    /// the size of 64.
    /// </summary>
    private static Image Badge(SceneObject row, string name, Color color, string mark)
    {
        var badge = UiKit.Icon(row, name, new Vector2(64, 64), new Vector2(1, 0.5f), new Vector2(-66, 0));
        badge.CornerRadius = 32;
        badge.Color = color;
        var text = UiKit.Label(badge.SceneObject, "Mark", 0, 64, 40, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        text.Font = UiKit.TitleFont;
        text.Value = mark;
        return badge;
    }
}
