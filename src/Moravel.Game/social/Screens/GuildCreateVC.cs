/*
 * Holds one form that serves both founding and editing a guild; Setup picks the mode, fills the
 * fields and shows the matching button. The view is built once, by whichever entry point comes
 * first, and the badge and private choices live in fields that RefreshDisplay draws. Founding
 * checks membership, balance and texts, takes the diamonds, makes the group, then writes its
 * profile and opens the guild screen. Editing fetches the member count, renames the group, then
 * stores the rest of the profile. Both run as chains of server callbacks under a loading overlay,
 * which each ending of the chain has to hide.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;

namespace Moravel.Game.Social.Screens;

/// <summary>
/// Founds a guild (from the lobby) or edits the player's guild (its leader, from the guild screen): a name, a
/// description, a private flag and a badge. Founding costs 100 diamonds, charged before the group is made and given
/// back when making it fails.
/// </summary>
public sealed class GuildCreateVC : ViewController, GuildBadgeEditorVCListener
{
    public const float PanelWidth = 720;
    public const float PanelHeight = 1400;
    public const int NameLimit = 24;
    public const int DescriptionLimit = 140;

    /// <summary>How often a failed profile write of a new guild is tried again before the guild opens without it.</summary>
    public const int ProfileWriteRetries = 1;

    /// <summary>
    /// Set by Setup, and read again in OnWillAppear to decide whether a random badge is drawn.
    /// </summary>
    public bool createMode = true;
    public bool isPrivate;
    public int badgeIdx, badgeForegroundIdx, badgeBackgroundIdx;

    public Text? titleLabel, nameCaption, descriptionCaption, namePlaceholder, descriptionPlaceholder, privateCaption, costCaption, priceLabel,
        createButtonLabel, editButtonLabel, badgeHint;
    public InputField? nameInputField, descriptionInputField;
    public Button? createButton, editButton, privateToggleButton, badgeButton;
    public Image? privateToggleImage;
    public SceneObject? costNode;
    public GuildBadgeView? badge;

    /// <summary>
    /// Also marks the view as built: EnsureView does nothing once this is set.
    /// </summary>
    private RectTransform? _panel;

    /// <summary>
    /// Null when the controller is of another type. Clicks and dialogs that need only the base
    /// controller use gameController directly.
    /// </summary>
    private GameController? Game => gameController as GameController;

    /// <summary>
    /// Setup is passed as a callback to the presenter. It has to run before the first OnWillAppear,
    /// which depends on the mode.
    /// </summary>
    public static GuildCreateVC? Open(IScreenHost host, bool createMode) =>
        ResourcesUtil.PresentGUI<GuildCreateVC>(host, vc => vc.Setup(createMode));

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    /// <summary>
    /// Puts the form into founding or editing mode. When editing, the fields start from the active
    /// guild's values; when founding, the texts are left as they are and OnWillAppear picks the
    /// badge.
    /// </summary>
    public void Setup(bool createMode)
    {
        EnsureView();
        this.createMode = createMode;
        createButton!.SceneObject.SetActive(createMode);
        // Judged once here, with a missing wallet counted as 0: at a price of 100, a balance of 99
        // disables the button and 100 enables it. The balance is checked again when the button is
        // pressed.
        createButton.Interactable = (Game?.walletController?.GetBalance(CurrencyId.Diamonds) ?? 0) >= GuildController.GuildJoinCost;
        editButton!.SceneObject.SetActive(!createMode);
        costNode!.SetActive(createMode);
        titleLabel!.Value = createMode ? ScriptLocalization.Guilds.GuildsCreateTitle : ScriptLocalization.Guilds.GuildsEditTitle;
        if (!createMode && Game?.guildController is { } guild)
        {
            // Filled without notifying, so the stored name does not run through OnNameValueChanged
            // as if it had been typed.
            nameInputField!.SetTextWithoutNotify(guild.activeGuildName);
            descriptionInputField!.SetTextWithoutNotify(guild.activeGuildDescription);
            badgeIdx = guild.activeGuildBadgeIdx;
            badgeForegroundIdx = guild.activeGuildBadgeForegroundIdx;
            badgeBackgroundIdx = guild.activeGuildBadgeBackgroundIdx;
            isPrivate = guild.activeGuildLocked;
        }
        RefreshDisplay();
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        // Coming back from a screen on top, such as the badge editor, is not a new presentation.
        // Without this condition the player's chosen badge would be replaced by a random one.
        if (newlyPresented)
        {
            priceLabel!.Value = GuildController.GuildJoinCost.ToString(CultureInfo.InvariantCulture);
            if (createMode)
            {
                badgeIdx = RandomUtil.Range(0, 16);
                badgeForegroundIdx = RandomUtil.Range(0, 20);
                badgeBackgroundIdx = RandomUtil.Range(0, 20);
            }
            // Setup has already drawn the badge with the earlier indices, so the random ones need
            // another draw.
            RefreshDisplay();
        }
        // The captions are set on every appearance, not only on the first.
        costCaption!.Value = ScriptLocalization.General.Cost + ":";
        editButtonLabel!.Value = ScriptLocalization.General.Confirm;
        createButtonLabel!.Value = ScriptLocalization.Guilds.GuildsCreateTitle;
        privateCaption!.Value = ScriptLocalization.Guilds.GuildsCreatePrivate;
        nameCaption!.Value = ScriptLocalization.Guilds.GuildsCreateName;
        descriptionCaption!.Value = ScriptLocalization.Guilds.GuildsCreateDescription;
        namePlaceholder!.Value = ScriptLocalization.Guilds.GuildsCreateNamePlaceholder;
        descriptionPlaceholder!.Value = ScriptLocalization.Guilds.GuildsCreateDescriptionPlaceholder;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Game?.analyticsController?.Track("GuildCreateOpened");
        RefreshDisplay();
    }

    protected override void OnFrame()
    {
        // Shifts the root by 250 while either text field has the focus and returns it to 0
        // otherwise. It is set before the base step so that the step sees this frame's value.
        rootOffset = nameInputField?.IsFocused == true || descriptionInputField?.IsFocused == true ? 250 : 0;
        base.OnFrame();
    }

    /// <summary>Draws the badge and the private toggle.</summary>
    public void RefreshDisplay()
    {
        // Falls back to the built-in badge pictures when there is no guild controller or it holds
        // no icons.
        badge?.Show(Game?.guildController?.guidIcons ?? GuildBadgeArt.Pictures, badgeIdx, badgeForegroundIdx, badgeBackgroundIdx);
        // Only the check mark is switched; the box around it stays visible in both states.
        privateToggleImage?.SceneObject.SetActive(isPrivate);
    }

    public void OnNameValueChanged(string text) => Clean(nameInputField, text);

    public void OnDescriptionValueChanged(string text) => Clean(descriptionInputField, text);

    /// <summary>
    /// Replaces typed text by its validated form. The field is written only when the two differ,
    /// and without notifying, so the correction does not call this handler again.
    /// </summary>
    private static void Clean(InputField? field, string text)
    {
        var clean = StringUtil.ValidateInput(text);
        if (field != null && clean != text) field.SetTextWithoutNotify(clean);
    }

    public void OnToggleButtonPressed()
    {
        gameController?.PlayClick();
        isPrivate = !isPrivate;
        RefreshDisplay();
    }

    public void OnBadgePressed()
    {
        Game?.analyticsController?.Track("GuildCreateBadgePressed");
        gameController?.PlayClick();
        // Passes the current choice and this screen as the listener; the new choice comes back
        // through OnBadgeUpdated.
        if (gameController != null) GuildBadgeEditorVC.Open(gameController, badgeIdx, badgeForegroundIdx, badgeBackgroundIdx, this);
    }

    /// <summary>
    /// Keeps the badge chosen in the editor in this form only. It reaches the guild when the create
    /// or confirm button is pressed.
    /// </summary>
    public void OnBadgeUpdated(int badgeIdx, int fgColorIdx, int bgColorIdx)
    {
        this.badgeIdx = badgeIdx;
        badgeForegroundIdx = fgColorIdx;
        badgeBackgroundIdx = bgColorIdx;
        RefreshDisplay();
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("GuildCreateClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>The profile the screen holds: texts cleaned and trimmed.</summary>
    public GuildProfile Profile => new()
    {
        name = StringUtil.ValidateInput(nameInputField?.Text ?? "").Trim(),
        description = StringUtil.ValidateInput(descriptionInputField?.Text ?? "").Trim(),
        locked = isPrivate,
        badgeIdx = badgeIdx,
        badgeFgIdx = badgeForegroundIdx,
        badgeBgIdx = badgeBackgroundIdx,
    };

    /// <summary>The first check the entered texts fail, or null when both hold something.</summary>
    public static string? TextProblem(GuildProfile profile) =>
        string.IsNullOrWhiteSpace(profile.name) ? ScriptLocalization.Guilds.GuildsCreateErrorGuildNameEmpty
        : string.IsNullOrWhiteSpace(profile.description) ? ScriptLocalization.Guilds.GuildsCreateErrorGuildDescriptionEmpty
        : null;

    // ---- creation ----

    public void OnCreateGuildPressed()
    {
        // Starts founding by asking the server for the player's groups, since a player who is
        // already in one may not found another. The remaining checks run in the answer, and
        // nothing is charged until all of them pass.
        if (Game is not { } game || game.playfabController is not { } playFab) return;
        game.analyticsController?.Track("GuildCreateCreatePressed");
        game.sfxController?.PlayClick();
        var calls = new GuildServerCalls(playFab);
        calls.ListMembership(groups =>
        {
            // The player may have closed the form while the request ran; founding then stops
            // before any diamonds are taken.
            if (IsDestroyed) return;
            if (groups.Count > 0)
            {
                Error(ScriptLocalization.Guilds.GuildsCreateError);
                return;
            }
            // Each read of Profile builds a new object from the fields. Taking it once means that
            // the check, the group name and the stored profile all use the same texts.
            var profile = Profile;
            // Comes before the text check, so a player with 40 diamonds and an empty name is told
            // about the diamonds.
            if ((game.walletController?.GetBalance(CurrencyId.Diamonds) ?? 0) < GuildController.GuildJoinCost)
            {
                Error(ScriptLocalization.Guilds.GuildsCreateErrorNotEnoughGems);
                return;
            }
            if (TextProblem(profile) is { } problem)
            {
                Error(problem);
                return;
            }
            CreateGuild(game, calls, profile);
        }, _ =>
        {
            if (!IsDestroyed) Error(ScriptLocalization.Guilds.GuildsCreateError);
        });
    }

    /// <summary>Charges the price, makes the group (refunding on failure), then writes the profile and opens the new guild.</summary>
    private void CreateGuild(GameController game, GuildServerCalls calls, GuildProfile profile)
    {
        var wallet = game.walletController;
        // Subtract is the actual charge, and its result decides: when it fails, no group is
        // requested and nothing has to be given back.
        if (wallet == null || !wallet.Subtract(CurrencyId.Diamonds, GuildController.GuildJoinCost, AnalyticsCurrencyReason.guild_create))
        {
            Error(ScriptLocalization.Guilds.GuildsCreateErrorNotEnoughGems);
            return;
        }
        // Saves the charge before the request goes out, so the stored balance already reflects the
        // payment while the answer is pending.
        game.Save(true);
        var overlay = game.hudVC?.simpleLoadingScreenVc;
        overlay?.Show();
        // Neither answer asks whether this form still exists. The price is already paid, so the
        // new guild must be registered, or the diamonds returned, even if the form has gone.
        calls.CreateGroup(profile.name, groupId =>
        {
            if (game.guildController is not { } guild)
            {
                overlay?.Hide();
                return;
            }
            // The local guild state is set and saved before the profile is written, so a failed
            // profile write does not lose the group that now exists.
            guild.OnGuildCreated(groupId, profile);
            game.azureController?.ClearCachedData();
            game.playfabController?.SendLeaderboardUpdate(1, groupId, profile.name, profile.badgeIdx, profile.badgeFgIdx, profile.badgeBgIdx);
            game.Save(true);
            // The overlay stays up through the retries, and the guild screen opens after the last
            // attempt whether or not it succeeded.
            WriteNewProfile(calls, groupId, profile, ProfileWriteRetries, saved =>
            {
                overlay?.Hide();
                OnGuildCreated(game, saved);
            });
            // Sent without waiting for the profile write. The 1 is the member count, the founder
            // alone; editing passes the counted members in the same place.
            calls.GuildInfoChanged(GuildListingRecord.Of(groupId, profile, 1, GuildController.MaxGuildMembers));
        }, error =>
        {
            overlay?.Hide();
            // Returns exactly the amount that was subtracted, and the save below stores it. Both
            // come before the error dialog.
            wallet.Add(CurrencyId.Diamonds, GuildController.GuildJoinCost, false);
            game.Save(true);
            Error(error.Error == PlayFabErrorCode.GroupNameNotAvailable ? ScriptLocalization.Guilds.GuildsCreateNameUsed : ScriptLocalization.Guilds.GuildsCreateError);
        });
    }

    /// <summary>
    /// Writes the profile and calls itself again on failure with one retry fewer. With 1 retry, the
    /// first failure starts a second attempt and a second failure reports false, so there are at
    /// most two writes. With 0 there is a single attempt. The callback runs once, after the final
    /// outcome.
    /// </summary>
    private static void WriteNewProfile(GuildServerCalls calls, string groupId, GuildProfile profile, int retries, Action<bool> done) =>
        calls.SetProfile(groupId, profile, lockedAsBoolean: false, () => done(true), error =>
        {
            GuildController.LogWarning("The new guild's profile was not stored: " + error.GenerateErrorReport());
            if (retries > 0) WriteNewProfile(calls, groupId, profile, retries - 1, done);
            else done(false);
        });

    /// <summary>
    /// Finishes founding. It is static and works only on the game, so it does not depend on the
    /// form, which the pop below is meant to close.
    /// </summary>
    private static void OnGuildCreated(GameController game, bool profileSaved)
    {
        game.playfabController?.RemoveAllGroupApplicationsForThisUser();
        game.analyticsController?.Track("GuildCreateBought");
        game.Save(true);
        game.navigationController?.PopAllViewController();
        GuildsVC.Open(game);
        // Shown after the guild screen is opened, so that the dialog comes on top of it. The guild
        // is kept even though its profile was not stored.
        if (!profileSaved) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Guilds.GuildsCreateSaveError, game);
    }

    // ---- editing ----

    public void OnEditGuildPressed()
    {
        // Saves changes to the active guild in three server steps: count the members, rename the
        // group, write the profile. Each step starts only when the one before it succeeds, and
        // editing costs nothing.
        if (Game is not { } game || game.playfabController is not { } playFab || game.guildController is not { } guild) return;
        game.analyticsController?.Track("GuildCreateEditPressed");
        game.sfxController?.PlayClick();
        var profile = Profile;
        if (TextProblem(profile) is { } problem)
        {
            Error(problem);
            return;
        }
        var overlay = game.hudVC?.simpleLoadingScreenVc;
        overlay?.Show();
        var calls = new GuildServerCalls(playFab);
        // Kept in a local so that all the later callbacks address the guild that was being edited
        // when the button was pressed.
        var guildId = guild.activeGuildId;
        calls.GetGuildMembers(guildId, result =>
        {
            // The count is needed for the listing record sent further down. When the answer gives
            // none, editing stops before anything has been changed.
            if (GuildJson.MemberCount(result) is not { } count)
            {
                overlay?.Hide();
                Error(ScriptLocalization.Guilds.GuildsCreateInfoError);
                return;
            }
            // Renaming goes first because the server can refuse a name that is taken; in that case
            // neither the local guild nor the stored profile is touched.
            calls.UpdateGroup(guildId, profile.name, () =>
            {
                guild.ApplyProfile(profile);
                calls.SetProfile(guildId, profile, lockedAsBoolean: true, () =>
                {
                    overlay?.Hide();
                    // Redraws the guild screen beneath, if there is one, before this form closes
                    // and uncovers it.
                    game.navigationController?.Find<GuildsVC>()?.RefreshDisplay();
                    // Pops only while this form still exists. If the player had already closed it,
                    // the pop would remove some other screen.
                    if (!IsDestroyed) game.navigationController?.PopTopMostViewController();
                }, _ =>
                {
                    overlay?.Hide();
                    // The form stays open with its texts, so the player can press confirm again.
                    Error(ScriptLocalization.Guilds.GuildsCreateSaveError);
                });
                // Sent as soon as the rename succeeds, without waiting for the profile write, and
                // so is the save.
                calls.GuildInfoChanged(GuildListingRecord.Of(guildId, profile, count, guild.GetGuildMembersCapacity()));
                game.Save(true);
            }, error =>
            {
                overlay?.Hide();
                Error(error.Error == PlayFabErrorCode.NameNotAvailable ? ScriptLocalization.Guilds.GuildsCreateNameUsed : ScriptLocalization.Guilds.GuildsCreateError);
            });
        }, _ =>
        {
            overlay?.Hide();
            Error(ScriptLocalization.Guilds.GuildsCreateInfoError);
        });
    }

    /// <summary>
    /// Does nothing without a controller. It does not look at IsDestroyed, so a caller that must
    /// stay silent after closing has to test that first.
    /// </summary>
    private void Error(string message)
    {
        if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, message, gameController);
    }

    // ---- view ----

    private void EnsureView()
    {
        // Called from OnCreated, Setup and OnWillAppear; this check makes the repeated calls
        // harmless and keeps listeners from being added twice.
        if (_panel != null) return;
        AddComponent<RetintWhenUsable>();
        _panel = UiKit.Panel(SceneObject, new Vector2(PanelWidth, PanelHeight));
        var p = _panel.SceneObject;
        titleLabel = UiKit.Title(p);
        var close = UiKit.CloseButton(p);
        close.OnClick.AddListener(OnCloseButtonPressed);

        var badgeRt = RectTransform.Create(p, "BadgeButton");
        badgeRt.AnchorMin = badgeRt.AnchorMax = new Vector2(0.5f, 1);
        badgeRt.SizeDelta = new Vector2(230, 230);
        badgeRt.AnchoredPosition = new Vector2(0, -UiKit.HeaderHeight - 140);
        var hit = badgeRt.SceneObject.AddComponent<Image>();
        // An invisible image serves as the button's target graphic, covering the whole badge area;
        // the private toggle below uses the same arrangement.
        hit.Color = Color.Clear;
        badgeButton = badgeRt.SceneObject.AddComponent<Button>();
        badgeButton.TargetGraphic = hit;
        badgeButton.OnClick.AddListener(OnBadgePressed);
        badge = GuildBadgeView.Create(badgeRt.SceneObject, "Badge", 210, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var pencil = UiKit.Icon(badgeRt.SceneObject, "EditMark", new Vector2(64, 64), new Vector2(1, 0), new Vector2(-8, 22));
        pencil.Sprite = UiSprites.Pencil;
        pencil.Color = ColorUtil.Accent;

        // The name, description and toggle rows are placed from this one value, so changing it
        // moves them together. Each input sits 52 below its caption, and the description pair
        // repeats the name pair 180 lower.
        var top = UiKit.HeaderHeight + 270;
        nameCaption = Caption(p, "NameCaption", top);
        nameInputField = GuildWidgets.TextInput(p, "NameInput", top + 52, 104, 40, false, out var namePh);
        namePlaceholder = namePh;
        nameInputField.CharacterLimit = NameLimit;
        nameInputField.OnValueChanged.AddListener(OnNameValueChanged);
        descriptionCaption = Caption(p, "DescriptionCaption", top + 180);
        descriptionInputField = GuildWidgets.TextInput(p, "DescriptionInput", top + 232, 104, 34, false, out var descPh);
        descriptionPlaceholder = descPh;
        descriptionInputField.CharacterLimit = DescriptionLimit;
        descriptionInputField.OnValueChanged.AddListener(OnDescriptionValueChanged);

        var toggleRt = RectTransform.Create(p, "PrivateToggle");
        toggleRt.AnchorMin = toggleRt.AnchorMax = toggleRt.Pivot = new Vector2(0, 1);
        toggleRt.SizeDelta = new Vector2(560, 80);
        // Negative because the row is anchored to the panel's top edge and is placed downwards
        // from it.
        toggleRt.AnchoredPosition = new Vector2(48, -(top + 380));
        var toggleHit = toggleRt.SceneObject.AddComponent<Image>();
        toggleHit.Color = Color.Clear;
        privateToggleButton = toggleRt.SceneObject.AddComponent<Button>();
        privateToggleButton.TargetGraphic = toggleHit;
        privateToggleButton.OnClick.AddListener(OnToggleButtonPressed);
        var box = RectTransform.Create(toggleRt.SceneObject, "Box");
        box.AnchorMin = box.AnchorMax = box.Pivot = new Vector2(0, 0.5f);
        box.SizeDelta = new Vector2(72, 72);
        UiKit.Inset(box.SceneObject, ColorUtil.UINearlyWhite, 16);
        privateToggleImage = UiKit.Icon(box.SceneObject, "Check", new Vector2(56, 56), new Vector2(0.5f, 0.5f), Vector2.Zero);
        privateToggleImage.Sprite = UiSprites.Check;
        privateToggleImage.Color = ColorUtil.Green;
        privateCaption = UiKit.Label(toggleRt.SceneObject, "Caption", 0, 80, 36, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        // The box is 72 wide from the left edge, so 96 leaves a gap of 24 before the caption.
        privateCaption.RectTransform.SetLeft(96);
        privateCaption.RectTransform.SetRight(0);

        var cost = RectTransform.Create(p, "Cost");
        cost.AnchorMin = cost.AnchorMax = new Vector2(0.5f, 0);
        cost.SizeDelta = new Vector2(400, 60);
        cost.AnchoredPosition = new Vector2(0, 190);
        costNode = cost.SceneObject;
        // In the 400 wide row, the caption ends at 190 and the price starts at 262, which leaves
        // 72 in the middle for the 52 wide diamond.
        costCaption = UiKit.Label(costNode, "Caption", 0, 60, 36, ColorUtil.TextSecondary, TextAnchor.MiddleRight);
        costCaption.RectTransform.SetLeft(0);
        costCaption.RectTransform.SetRight(210);
        var diamond = UiKit.Icon(costNode, "Diamond", new Vector2(52, 52), new Vector2(0.5f, 0.5f), new Vector2(26, 0));
        diamond.Sprite = UiSprites.Diamond;
        priceLabel = UiKit.Label(costNode, "Price", 0, 60, 40, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        priceLabel.Font = UiKit.TitleFont;
        priceLabel.RectTransform.SetLeft(262);
        priceLabel.RectTransform.SetRight(0);

        var (create, createCaption) = UiKit.PillButton(p, "CreateButton", ButtonStyle.Primary, new Vector2(0, 48), 420);
        createButton = create;
        createButtonLabel = createCaption;
        create.OnClick.AddListener(OnCreateGuildPressed);
        // Takes the same place and width as the create button. Setup activates exactly one of the
        // two, so they do not overlap on screen.
        var (edit, editCaption) = UiKit.PillButton(p, "EditButton", ButtonStyle.Primary, new Vector2(0, 48), 420);
        editButton = edit;
        editButtonLabel = editCaption;
        edit.OnClick.AddListener(OnEditGuildPressed);
    }

    /// <summary>
    /// Gives the name and description captions one shared style, placed at the given distance from
    /// the top.
    /// </summary>
    private static Text Caption(SceneObject p, string name, float top)
    {
        var t = UiKit.Label(p, name, top, 48, 34, ColorUtil.TextSecondary, TextAnchor.MiddleLeft);
        t.Font = UiKit.ButtonFont;
        return t;
    }
}
