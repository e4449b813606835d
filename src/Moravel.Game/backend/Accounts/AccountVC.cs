/*
 * Builds and runs the account screen, from its widgets to the renaming of the player. OnCreated
 * makes the widgets and connects their listeners, OnStarted fills in the texts, and RefreshDisplay
 * copies the current game state into the widgets. A typed name is cleaned on each change, checked
 * for length when editing ends, then sent to the service, and the saved name is touched only in
 * the callback. The game's controllers are reached through nullable properties, so a missing one
 * leaves defaults such as level 1 and zero statistics.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;

namespace Moravel.Game.Backend.Accounts;

/// <summary>
/// The player's account: the name (editable, renamed through the service), the level with its progress and nine
/// lifetime statistics. Tapping the level badge often enough switches developer mode on.
/// </summary>
public sealed class AccountVC : Core.Ui.Screens.ViewController
{
    /// <summary>Taps on the level badge within one appearance that switch developer mode on.</summary>
    public const int DeveloperTapCount = 7;

    /// <summary>Fewest characters of a name that is sent.</summary>
    public const int MinNameLength = 3;

    public Image? xpFillImage;
    public Text? levelLabel, namePlaceHolderLabel, playerStatsStaticLabel;
    public InputField? nameInputField;
    public Button? editButton, closeButton, cheatButton, settingsButton, backupsButton;

    public Text? settingsButtonLabel, backupsButtonLabel;
    /// <summary>
    /// Badge taps counted since the screen last appeared; OnAppeared sets it back to 0.
    /// </summary>
    public int cheatPressed;

    /// <summary>The value labels of the statistics, in the order shown.</summary>
    public readonly Dictionary<StatType, Text> statLabels = new();

    /// <summary>The backend client; the game controller's when not set.</summary>
    public PlayFabController? playFab;

    /// <summary>
    /// The order here is the order of the rows. Captions are functions, so the localized text is
    /// looked up when OnStarted calls them and not when this static array is built.
    /// </summary>
    private static readonly (StatType Type, Func<string> Caption)[] Stats =
    [
        (StatType.TotalPlayTime, () => ScriptLocalization.Account.AccountTimePlayed),
        (StatType.BattlesCompleted, () => ScriptLocalization.Account.AccountTotalBattles),
        (StatType.TotalKills, () => ScriptLocalization.Account.AccountTotalKills),
        (StatType.SkillsUsed, () => ScriptLocalization.Account.AccountSkillsUsed),
        (StatType.RadioTowersUsed, () => ScriptLocalization.Account.AccountRadioTowersUsed),
        (StatType.EnemiesMarked, () => ScriptLocalization.Account.AccountEnemiesMarked),
        (StatType.SoldiersRecruited, () => ScriptLocalization.Account.AccountSoldiersRecruited),
        (StatType.CratesOpened, () => ScriptLocalization.Account.AccountCratesOpened),
        (StatType.ChallengesCompleted, () => ScriptLocalization.Account.AccountChallengesCompleted),
    ];

    /// <summary>
    /// Filled in the order of Stats, so index i here belongs to Stats[i].
    /// </summary>
    private readonly List<Text> _captions = new();

    /// <summary>
    /// Null when the inherited controller is missing or of another type, which is why callers use
    /// it with null checks.
    /// </summary>
    private GameController? Game => gameController as GameController;

    private PlayFabController? PlayFab => playFab ?? Game?.playfabController;

    /// <summary>Loads the account screen and presents it.</summary>
    public static AccountVC? Open(Core.Ui.Screens.IScreenHost host) => Core.Ui.Loading.ResourcesUtil.PresentGUI<AccountVC>(host);

    /// <summary>
    /// Builds the layout and connects the listeners. It must run before OnStarted and
    /// RefreshDisplay, which fill the labels and dictionary entries created here; captions stay
    /// without their text until then.
    /// </summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        var (p, title, close) = AccountForm.Panel(SceneObject, 1380);
        title.Value = "";
        closeButton = close;
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        // The shared panel comes with a title, which is hidden because the name field takes its
        // place.
        title.SceneObject.SetActive(false);

        // The name field sits in the title band, with the pencil that focuses it.
        nameInputField = AccountForm.Field(p, "NameField", 18, UiSprites.Pencil, false);
        // Field returns the input on an inner object stretched inside the framed field, so size
        // and position have to be changed on the parent.
        var fieldRt = nameInputField.SceneObject.Parent!.GetComponent<RectTransform>()!;
        fieldRt.SizeDelta = new Vector2(UiKit.PanelWidth - 170, 96);
        fieldRt.AnchoredPosition = new Vector2(-30, -17);
        // Replaces the limit of 254 that Field sets for inputs that are not passwords.
        nameInputField.CharacterLimit = 25;
        nameInputField.OnValueChanged.AddListener(OnNameValueChanged);
        nameInputField.OnEndEdit.AddListener(_ => OnChatEndEditing());
        namePlaceHolderLabel = nameInputField.Placeholder as Text;
        editButton = nameInputField.SceneObject.GetComponent<Button>();

        // Level badge and progress bar.
        var badge = RectTransform.Create(p, "LevelBadge");
        badge.AnchorMin = badge.AnchorMax = new Vector2(0, 1);
        badge.SizeDelta = new Vector2(130, 130);
        badge.AnchoredPosition = new Vector2(60 + 65, -(UiKit.HeaderHeight + 40 + 65));
        var badgeImage = badge.SceneObject.AddComponent<Image>();
        badgeImage.Color = ColorUtil.Accent;
        // Half of the 130 side, which rounds the square into a circle.
        badgeImage.CornerRadius = 65;
        cheatButton = badge.SceneObject.AddComponent<Button>();
        cheatButton.TargetGraphic = badgeImage;
        cheatButton.OnClick.AddListener(OnCheatButtonPressed);
        levelLabel = UiKit.Label(badge.SceneObject, "Level", 0, 130, 60, ColorUtil.ButtonPrimaryText, TextAnchor.MiddleCenter);
        levelLabel.Font = UiKit.TitleFont;
        levelLabel.RectTransform.SetLeft(0);
        levelLabel.RectTransform.SetRight(0);
        var track = RectTransform.Create(p, "XpTrack");
        track.AnchorMin = new Vector2(0, 1);
        track.AnchorMax = new Vector2(1, 1);
        track.Pivot = new Vector2(0, 1);
        track.OffsetMin = new Vector2(220, 0);
        track.OffsetMax = new Vector2(-60, 0);
        // The offsets above set the side margins: 220 on the left clears the badge, which ends at
        // 60 + 130 = 190. Reading X back here changes only the height and keeps the width those
        // margins gave.
        track.SizeDelta = new Vector2(track.SizeDelta.X, 44);
        track.AnchoredPosition = new Vector2(track.AnchoredPosition.X, -(UiKit.HeaderHeight + 83));
        UiKit.Inset(track.SceneObject, ColorUtil.PanelHeader, 22);
        var fill = RectTransform.Create(track.SceneObject, "Fill");
        fill.Stretch();
        fill.OffsetMin = new Vector2(5, 5);
        fill.OffsetMax = new Vector2(-5, -5);
        xpFillImage = fill.SceneObject.AddComponent<Image>();
        xpFillImage.Color = ColorUtil.Accent;
        xpFillImage.CornerRadius = 17;
        // Filled mode lets RefreshDisplay show progress through FillAmount without resizing the
        // bar.
        xpFillImage.Type = ImageDrawMode.Filled;

        playerStatsStaticLabel = UiKit.Label(p, "StatsHeading", UiKit.HeaderHeight + 210, 70, 44, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        playerStatsStaticLabel.Font = UiKit.TitleFont;
        for (var i = 0; i < Stats.Length; i++)
        {
            // Rows start 88 apart and are 76 high, which leaves a gap of 12. Row 0 starts 300
            // below the header and row 8 at 300 + 8 * 88 = 1004.
            var top = UiKit.HeaderHeight + 300 + i * 88;
            var row = RectTransform.Create(p, "Stat" + i);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.OffsetMin = new Vector2(44, 0);
            row.OffsetMax = new Vector2(-44, 0);
            row.SizeDelta = new Vector2(row.SizeDelta.X, 76);
            row.AnchoredPosition = new Vector2(0, -top);
            // Odd rows get a fainter background, so neighbouring rows are easy to tell apart.
            UiKit.Inset(row.SceneObject, i % 2 == 0 ? ColorUtil.PanelHeader : ColorUtil.SetAlpha(ColorUtil.PanelHeader, 0.55f), 18);
            var caption = UiKit.Label(row.SceneObject, "Caption", 0, 76, 34, ColorUtil.TextSecondary, TextAnchor.MiddleLeft);
            caption.RectTransform.SetLeft(28);
            _captions.Add(caption);
            var value = UiKit.Label(row.SceneObject, "Value", 0, 76, 36, ColorUtil.TextPrimary, TextAnchor.MiddleRight);
            value.Font = UiKit.ButtonFont;
            value.RectTransform.SetRight(28);
            // RefreshDisplay finds the label by statistic type, so a type may stand only once in
            // Stats; a second entry would replace the first label here.
            statLabels[Stats[i].Type] = value;
        }

        (settingsButton, settingsButtonLabel) = UiKit.PillButton(p, "SettingsButton", ButtonStyle.Secondary, new Vector2(-165, 44), 310);
        settingsButton.OnClick.AddListener(OnSettingsButtonPressed);
        (backupsButton, backupsButtonLabel) = UiKit.PillButton(p, "BackupsButton", ButtonStyle.Secondary, new Vector2(165, 44), 310);
        backupsButton.OnClick.AddListener(OnBackupsButtonPressed);
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        if (playerStatsStaticLabel != null) playerStatsStaticLabel.Value = ScriptLocalization.Account.AccountPlayerStats;
        if (settingsButtonLabel != null) settingsButtonLabel.Value = ScriptLocalization.Account.SettingsButton;
        if (backupsButtonLabel != null) backupsButtonLabel.Value = ScriptLocalization.Account.BackupsButton;
        // Works by shared index: _captions and Stats must keep the same order and length.
        for (var i = 0; i < _captions.Count; i++) _captions[i].Value = Stats[i].Caption();
        RefreshDisplay();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        // Runs on each appearance, also when the screen comes back from under another one, so taps
        // do not add up across visits. Only the analytics event is limited to a new presentation.
        cheatPressed = 0;
        if (newlyPresented) Game?.analyticsController?.Track("AccountScreenOpened");
    }

    /// <summary>Opens the settings screen over the account screen.</summary>
    public void OnSettingsButtonPressed()
    {
        Game?.analyticsController?.Track("AccountSettingsButtonPressed");
        gameController?.PlayClick();
        var settings = Core.Ui.Loading.ResourcesUtil.LoadGUI<Core.Settings.SettingsVC>(gameController!);
        // When the screen could not be loaded, nothing is presented and the account screen stays
        // on top.
        if (settings != null) gameController!.NavigationController?.PresentViewController(settings, true, 0);
    }

    /// <summary>Opens the copies of the game kept on this device, over the account screen.</summary>
    public void OnBackupsButtonPressed()
    {
        Game?.analyticsController?.Track("AccountBackupsButtonPressed");
        gameController?.PlayClick();
        // Loading and presenting both need the controller, so without one the press ends here.
        if (gameController == null) return;
        var backups = Core.Ui.Loading.ResourcesUtil.LoadGUI<SaveBackupsVC>(gameController);
        if (backups != null) gameController.NavigationController?.PresentViewController(backups, true, 0);
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("AccountScreenClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>Name, level, progress and the statistics, as they stand now.</summary>
    public void RefreshDisplay()
    {
        var game = Game;
        var name = game?.characterController?.playerName ?? "";
        // Set without notifying, because OnNameValueChanged would otherwise run and hide the
        // placeholder that the next lines may show.
        nameInputField?.SetTextWithoutNotify(name);
        if (name.Length == 0 && namePlaceHolderLabel != null)
        {
            namePlaceHolderLabel.Value = ScriptLocalization.Account.NamePlaceholder;
            namePlaceHolderLabel.SceneObject.SetActive(true);
        }
        var progress = game?.progressController;
        // Without a progress controller the badge shows level 1.
        if (levelLabel != null) levelLabel.Value = (progress?.level.GetValue() ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Progress is in percent: 37.5 fills 0.375 of the bar, and 120 is held at 1.
        if (xpFillImage != null) xpFillImage.FillAmount = FillOf(progress?.levelProgress ?? 0);
        var stats = game?.statsController;
        foreach (var (type, label) in statLabels)
        {
            // Without a statistics controller each value is 0. Play time is shown as a duration,
            // the others as plain digits that do not depend on the device's culture.
            var amount = stats?.GetStatAmountInt(type) ?? 0;
            label.Value = type == StatType.TotalPlayTime
                ? NumUtil.FormatRemainingTime(amount, false)
                : amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The bar's fill for a level progress in percent, clamped to the bar.</summary>
    public static float FillOf(double levelProgress) => (float)Math.Clamp(levelProgress * 0.01, 0, 1);

    /// <summary>
    /// Runs on each change of the field and writes the text back only when cleaning altered it. The
    /// write does not notify, so this listener does not call itself again. The placeholder is
    /// hidden here; RefreshDisplay shows it again when there is no saved name.
    /// </summary>
    public void OnNameValueChanged(string text)
    {
        var clean = Core.Formatting.StringUtil.ValidateInput(text);
        if (clean != text) nameInputField?.SetTextWithoutNotify(clean);
        namePlaceHolderLabel?.SceneObject.SetActive(false);
    }

    /// <summary>The end of editing: a name of three or more characters is sent; a shorter one is refused here.</summary>
    public void OnChatEndEditing()
    {
        // The length is counted in characters as they stand in the field, which holds the cleaned
        // text: "Al" is refused and "Ann" goes on to OnNameEntered.
        var text = nameInputField?.Text ?? "";
        if (text.Length >= MinNameLength)
        {
            OnNameEntered(text);
            return;
        }
        // The saved name is put back, so the refused text does not stay in the field behind the
        // dialog.
        nameInputField?.SetTextWithoutNotify(Game?.characterController?.playerName ?? "");
        if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Account.ErrorNameTooShort, gameController);
    }

    /// <summary>Renames the player through the service; the saved name changes only when the service agrees.</summary>
    public void OnNameEntered(string enteredName)
    {
        if (string.IsNullOrEmpty(enteredName)) return;
        var game = Game;
        // Ending the edit without a change sends no request.
        if (game?.characterController?.playerName == enteredName) return;
        var wait = game?.hudVC?.simpleLoadingScreenVc;
        var playFab = PlayFab;
        // This return must stay before Show: without a client no callback would come to hide the
        // loading screen again.
        if (playFab == null) return;
        wait?.Show();
        // The answer arrives through the callback, which uses the game and loading screen captured
        // above, so Hide reaches the same object that Show was called on.
        playFab.UpdatePlayerName(enteredName, (ok, message) =>
        {
            // Comes before the branch, so the loading screen goes away on success and on failure
            // alike.
            wait?.Hide();
            if (ok)
            {
                if (nameInputField?.TextComponent is { } shown) shown.Color = ColorUtil.UILightBlue;
                // The name is assigned before Save is called, so the new name is in place when the
                // game is saved.
                if (game?.characterController is { } character) character.playerName = enteredName;
                game?.Save(true);
                nameInputField?.SetTextWithoutNotify(enteredName);
                return;
            }
            if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, message, gameController);
            var current = game?.characterController?.playerName ?? "";
            // After a refusal the field returns to the saved name, or to the text for an unknown
            // player when there is none.
            nameInputField?.SetTextWithoutNotify(current.Length > 0 ? current : ScriptLocalization.General.UnknownPlayer);
        });
    }

    /// <summary>
    /// The hidden gesture of the developer tools: enough taps on the badge within one appearance switch developer mode
    /// on (the map stops following the device's location); one tap more puts the developer overlay in place of this
    /// screen. Where the tools are not open to the player (a release build, an account the service did not mark), the
    /// badge does nothing.
    /// </summary>
    public void OnCheatButtonPressed()
    {
        // Tested before counting, so taps made while the tools are closed do not count towards the
        // seven.
        if (!Core.Developer.DeveloperTools.IsAvailable(Game)) return;
        cheatPressed++;
        if (cheatPressed < DeveloperTapCount || Game is not { } game) return;
        // Taps 1 to 6 only count. Tap 7 is not above DeveloperTapCount, so it falls through and
        // switches the mode on; tap 8 finds it on and swaps in the overlay. If the mode was
        // already on from an earlier visit, the overlay still takes eight taps, because the count
        // starts again at 0.
        if (game.cheatMode && cheatPressed > DeveloperTapCount)
        {
            game.navigationController?.ReplaceTopViewController(Core.Developer.DeveloperTools.LoadOverlay(game));
            return;
        }
        // The level number turns grey as a visible sign that the gesture worked.
        if (levelLabel != null) levelLabel.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        if (game.locationManager != null) game.locationManager.UseLocationService = false;
        game.cheatMode = true;
    }
}
