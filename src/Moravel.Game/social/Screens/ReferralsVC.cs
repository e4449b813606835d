/*
 * Presents the referral screen and builds its rows. On a new presentation the base class makes
 * sure the view is built, writes the texts, calls RefreshDisplay and only then LoadList, which
 * asks the referral controller for the referred players. OnReferralsLoaded and
 * OnReferralCodeRedeemed take the results of loading and redeeming, and both redraw through
 * RefreshDisplay. That method throws the rows away and builds them again from loadedReferrals and
 * the controller's referee fields, so state is changed first and redrawn afterwards. A claim
 * button reports its row through IReferralCellListener, and the screen picks the reward from what
 * the row holds.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Platform;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Social.Screens;

/// <summary>What a referral row reports.</summary>
public interface IReferralCellListener
{
    /// <summary>
    /// The row passes itself so that the listener can tell the reward from its cosmosItem: set for
    /// a referred player, null for the inviter.
    /// </summary>
    void OnClaimPressed(ReferralCell cell);
}

/// <summary>
/// The referrals: the inviter whose code the player redeemed, the players who redeemed the player's code with their
/// levels, each with its reward once it unlocks at level 5; the player's own code to copy or share, and the redeem
/// dialog within the first 7 days.
/// </summary>
public sealed class ReferralsVC : SocialListVC<ReferralCell>, IReferralsScreen, IReferralCellListener
{
    public const float PanelHeight = 1400;

    /// <summary>Where the shared text sends new players.</summary>
    public const string StoreDownloadLink = "https://moravel.game/download";

    /// <summary>
    /// Holds referred players only; RefreshDisplay adds the inviter's row and the closing note
    /// itself.
    /// </summary>
    public List<CosmosItem> loadedReferrals = new();
    /// <summary>
    /// Starts true because the first RefreshDisplay runs before LoadList; with false, the "not
    /// found" label would show for a player without an inviter before anything had been asked for.
    /// </summary>
    public bool loadingReferrals = true;
    /// <summary>
    /// The code last confirmed in the redeem dialog, kept so that a failed attempt can reopen the
    /// dialog with it filled in.
    /// </summary>
    public string lastRedeemedCode = "";

    public Text? noReferralsLabel, registerRefereeLabel, descriptionLabel, showButtonLabel;
    public Button? registerRefereeButton, showButton;

    /// <summary>
    /// Null without a game or a referral controller: requests are then skipped, and RefreshDisplay
    /// treats the player as having no inviter and no right to redeem.
    /// </summary>
    private ReferralController? Referrals => Game?.referralController;

    protected override string ScreenName => "Referrals";

    public static ReferralsVC? Open(IScreenHost host) => ResourcesUtil.PresentGUI<ReferralsVC>(host);

    /// <summary>
    /// Needs the labels made by BuildView; OnWillAppear ensures the view before calling this.
    /// </summary>
    protected override void SetTexts()
    {
        titleLabel!.Value = ScriptLocalization.Hud.ReferralsTitle;
        noReferralsLabel!.Value = ScriptLocalization.Hud.ReferralsNotFound;
        registerRefereeLabel!.Value = ScriptLocalization.Hud.ReferralRedeem;
        showButtonLabel!.Value = ScriptLocalization.Hud.ReferralShow;
        descriptionLabel!.Value = Description(ScriptLocalization.Hud.ReferralsDescription);
    }

    protected override void LoadList() => ReloadReferrals();

    /// <summary>Every 7 and every 5 of the description in orange, also inside larger numbers.</summary>
    public static string Description(string text) =>
        text.Replace("7", "<color=orange>7</color>", StringComparison.Ordinal).Replace("5", "<color=orange>5</color>", StringComparison.Ordinal);

    /// <summary>The text handed to the share sheet.</summary>
    public static string ShareText(string code) =>
        "Join me in Moravel! Use referral code '" + code + "' to get 100 free diamonds!\n\nDownload Moravel in the store: " + StoreDownloadLink;

    public void ReloadReferrals()
    {
        // The loading state is set before the request, so a result delivered during the call is
        // not overwritten by it.
        loadingReferrals = true;
        // A new list instead of Clear, because loadedReferrals may be the very list handed to
        // OnReferralsLoaded, and clearing would empty it for its other holders too.
        loadedReferrals = new List<CosmosItem>();
        Referrals?.LoadAllReferrals();
    }

    /// <summary>
    /// Ends the loading state whatever the outcome and shows the items given; null counts as an
    /// empty list.
    /// </summary>
    public void OnReferralsLoaded(bool success, List<CosmosItem> items)
    {
        // The result can arrive after the screen is gone, when there are no rows left to draw.
        if (IsDestroyed) return;
        loadingReferrals = false;
        loadedReferrals = items ?? new List<CosmosItem>();
        RefreshDisplay();
    }

    public override void RefreshDisplay()
    {
        // contentPanel is null until BuildView has run; past this check the view's fields are
        // taken as set.
        if (contentPanel == null || IsDestroyed) return;
        var referrals = Referrals;
        // A non-empty refereeId is the sign that the player has redeemed a code: it adds the
        // inviter's row and hides the redeem button.
        var redeemed = !string.IsNullOrEmpty(referrals?.refereeId);
        loadingSpinner?.SetActive(loadingReferrals);
        var canRedeem = !redeemed && referrals?.IsWithin7DaysJoiningPeriod() == true;
        registerRefereeButton!.SceneObject.SetActive(canRedeem);
        // Alone, the show-code button stands in the middle.
        RectTransform.Of(showButton!.SceneObject).AnchoredPosition = new Vector2(canRedeem ? -166 : 0, 40);
        // Old rows go first, or each refresh would append a second set. The order is the inviter,
        // the referred players as loaded, then the note: an inviter and three players make five
        // rows.
        DestroyRows();
        if (redeemed) Add().SetupReferee(Game, this);
        foreach (var item in loadedReferrals) Add().Setup(item, Game, this);
        // While loading, this is false even with no rows, so the closing note stands beside the
        // spinner and the "not found" label waits for the result.
        var empty = loadedReferrals.Count == 0 && !redeemed && !loadingReferrals;
        noReferralsLabel!.SceneObject.SetActive(empty);
        if (!empty) Add().SetupFooter(Game, this);
    }

    /// <summary>
    /// Each row is recorded in cells because DestroyRows walks that list; a row left out would
    /// survive the next refresh.
    /// </summary>
    private ReferralCell Add()
    {
        var cell = ReferralCell.Create(contentPanel!);
        cells.Add(cell);
        return cell;
    }

    public void OnShowReferralCodeButtonPressed()
    {
        Game?.analyticsController?.Track("ReferralShowCodePressed");
        gameController?.PlayClick();
        if (gameController is not { } host) return;
        // Read once, so the text shown, the clipboard and the shared message carry the same code.
        var code = Game?.playfabController?.uid ?? "";
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(host);
        if (dialog == null) return;
        // The colouring runs after the code is inserted. The code follows the ">" of its own tag,
        // so the leading space in the patterns keeps its digits from matching as long as it
        // contains no space. " 25 " is not touched by the first replacement, as its 5 follows a 2.
        var text = ScriptLocalization.Hud.ReferralCodeShareDescription("<color=orange>" + code + "</color>")
            .Replace(" 5", " <color=orange>5</color>", StringComparison.Ordinal)
            .Replace(" 25 ", " <color=orange>25</color> ", StringComparison.Ordinal);
        dialog.Setup(ScriptLocalization.Hud.ReferralCodeShareTitle, text, ScriptLocalization.Hud.ReferralCodeShareCopy, ScriptLocalization.Hud.ReferralCodeShare,
            copy =>
            {
                // The dialog's flag chooses the action: true copies the code, false opens the
                // share sheet.
                if (copy)
                {
                    host.Engine.Ui.Clipboard.SetText(code);
                    StringUtil.CopyToClipboard(code);
                    if (host.DialogsRoot is { } root) Toast.Show(root, ScriptLocalization.General.CopiedToClipboard);
                }
                else
                {
                    ShareSheet.Current.Share(host, ShareText(code));
                }
            }, showClose: true);
        host.NavigationController?.PresentViewController(dialog, true, 0);
    }

    public void OnRedeemReferralCodeButtonPressed()
    {
        Game?.analyticsController?.Track("ReferralRedeemCodePressed");
        gameController?.PlayClick();
        OpenRedeemDialog("");
    }

    /// <summary>
    /// Fills the field with the given code: an empty one from the button, the rejected one after a
    /// failure. Returns null, showing nothing, without a controller or when the dialog cannot be
    /// loaded.
    /// </summary>
    public TextFieldDialogVC? OpenRedeemDialog(string code)
    {
        if (gameController == null) return null;
        var dialog = ResourcesUtil.LoadGUI<TextFieldDialogVC>(gameController);
        if (dialog == null) return null;
        dialog.Setup(ScriptLocalization.Hud.ReferralCodeShareTitle, ScriptLocalization.Hud.ReferralCodeEnterDescription, ScriptLocalization.General.Ok,
            ScriptLocalization.General.Cancel, "", ReferralController.CodeLimit, "-", (confirmed, text, _) =>
            {
                if (!confirmed) return;
                // Stored before the request, so that a failure reported at once already finds this
                // code.
                lastRedeemedCode = text;
                Referrals?.RedeemReferralCode(text);
            });
        dialog.inputField?.SetTextWithoutNotify(code);
        gameController.NavigationController?.PresentViewController(dialog, true, 0);
        return dialog;
    }

    public void OnReferralCodeRedeemed(bool success)
    {
        if (IsDestroyed) return;
        // Redraws on success and failure alike; once refereeId is set, this swaps the redeem
        // button for the inviter's row.
        RefreshDisplay();
        if (success || gameController == null) return;
        // The input dialog is presented before the error is raised, so the player can correct the
        // code instead of typing it again.
        OpenRedeemDialog(lastRedeemedCode);
        GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Hud.ReferralCodeFailed, gameController);
    }

    /// <summary>
    /// A row with an item id claims the reward for that player, one without claims the inviter's
    /// reward. The closing note has no item either, but its claim button is hidden.
    /// </summary>
    public void OnClaimPressed(ReferralCell cell)
    {
        if (cell.cosmosItem?.id is { } id) Referrals?.ClaimReferrerReward(id);
        else Referrals?.ClaimRefereeReward();
        RefreshDisplay();
    }

    /// <summary>
    /// BuildPanel comes first: it supplies the parent for everything else and sets the field by
    /// which EnsureView knows the view exists. The two bottom buttons are 332 units apart and 320
    /// wide, leaving a gap of 12; RefreshDisplay repeats the -166, so change both together.
    /// </summary>
    protected override void BuildView()
    {
        var p = BuildPanel(PanelHeight);
        descriptionLabel = UiKit.Label(p, "Description", UiKit.HeaderHeight + 16, 110, 32, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        var area = SocialUi.Area(p, "List", UiKit.HeaderHeight + 136, 160);
        (scrollRect, contentPanel, noReferralsLabel, loadingSpinner) = SocialUi.List(area);
        (showButton, showButtonLabel) = SocialUi.BottomButton(p, "ShowCodeButton", ButtonStyle.Secondary, -166, 40, 320);
        showButton.OnClick.AddListener(OnShowReferralCodeButtonPressed);
        (registerRefereeButton, registerRefereeLabel) = SocialUi.BottomButton(p, "RedeemButton", ButtonStyle.Primary, 166, 40, 320);
        registerRefereeButton.OnClick.AddListener(OnRedeemReferralCodeButtonPressed);
    }
}

/// <summary>A row of the referrals: the inviter, one referred player, or the closing note.</summary>
public sealed class ReferralCell : Component
{
    public Text? nameLabel, claimButtonLabel, progressLabel;
    public Button? claimButton;
    /// <summary>
    /// refereeIcon marks the inviter's row and referrerIcon a referred player's; the closing note
    /// shows neither.
    /// </summary>
    public SceneObject? refereeIcon, referrerIcon;
    public CosmosItem? cosmosItem;
    public IReferralCellListener? listener;

    /// <summary>
    /// Makes the parts for all three kinds of row; one of the Setup methods must follow to fill
    /// them and hide what does not apply.
    /// </summary>
    public static ReferralCell Create(RectTransform content)
    {
        var row = SocialUi.Row(content, "ReferralCell", 120);
        var o = row.SceneObject;
        var cell = o.AddComponent<ReferralCell>();
        var referee = UiKit.Icon(o, "RefereeIcon", new Vector2(72, 72), new Vector2(0, 0.5f), new Vector2(62, 0));
        referee.Sprite = Core.Ui.Art.UiSprites.Diamond;
        cell.refereeIcon = referee.SceneObject;
        var referrer = UiKit.Icon(o, "ReferrerIcon", new Vector2(72, 72), new Vector2(0, 0.5f), new Vector2(62, 0));
        referrer.Sprite = FriendsArt.Gift;
        cell.referrerIcon = referrer.SceneObject;
        // The right inset of 230 clears the claim button, which is 180 wide and 20 from the edge,
        // by 30 units.
        cell.nameLabel = SocialUi.Text(o, "Name", 118, 230, 0, 1, UiKit.ButtonFont, 36, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        cell.progressLabel = SocialUi.Text(o, "Progress", 420, 28, 0, 1, UiKit.BodyFont, 28, ColorUtil.TextSecondary, TextAnchor.MiddleRight);
        cell.progressLabel.Wrap = true;
        (cell.claimButton, cell.claimButtonLabel) = SocialUi.SmallButton(o, "ClaimButton", ButtonStyle.Primary, 180, 20);
        // The listener is read at the moment of the click, so subscribing once here works although
        // Setup assigns it later.
        cell.claimButton.OnClick.AddListener(() => cell.listener?.OnClaimPressed(cell));
        return cell;
    }

    /// <summary>A referred player: the level so far, or the claim button from level 5 until claimed.</summary>
    public void Setup(CosmosItem item, GameController? game, IReferralCellListener? rowListener)
    {
        cosmosItem = item;
        listener = rowListener;
        claimButtonLabel!.Value = ScriptLocalization.General.Claim;
        var level = item.player?.level ?? 0;
        // An unknown claim state counts as unclaimed. Level 3 shows "3 / 5", level 5 unclaimed
        // shows the button, and level 5 claimed shows the claimed word.
        var claimable = game?.referralController?.IsReferrerClaimed(item.id) != true && level >= ReferralController.RewardLevel;
        claimButton!.SceneObject.SetActive(claimable);
        progressLabel!.SceneObject.SetActive(!claimable);
        nameLabel!.Value = SocialUi.NameOrUnknown(item.player?.name);
        progressLabel.Value = ProgressText(level, level < ReferralController.RewardLevel);
        referrerIcon!.SetActive(true);
        refereeIcon!.SetActive(false);
    }

    /// <summary>The inviter: the player's own level decides.</summary>
    public void SetupReferee(GameController? game, IReferralCellListener? rowListener)
    {
        cosmosItem = null;
        listener = rowListener;
        claimButtonLabel!.Value = ScriptLocalization.General.Claim;
        var referrals = game?.referralController;
        // Without a referral controller the level counts as 1, which keeps the claim button
        // hidden.
        var level = referrals?.PlayerLevel ?? 1;
        var claimable = referrals?.refereeBonusClaimed != true && level >= ReferralController.RewardLevel;
        claimButton!.SceneObject.SetActive(claimable);
        progressLabel!.SceneObject.SetActive(!claimable);
        nameLabel!.Value = referrals?.refereeName ?? "";
        nameLabel.Color = ColorUtil.Orange;
        // The claimed word is also written while the reward can still be claimed, but the label is
        // hidden then, so it is seen only after claiming.
        progressLabel.Value = level < ReferralController.RewardLevel ? ScriptLocalization.Hud.ReferralReachLevel5 : ScriptLocalization.General.Claimed;
        refereeIcon!.SetActive(true);
        referrerIcon!.SetActive(false);
    }

    /// <summary>The closing note that levels update with a delay.</summary>
    public void SetupFooter(GameController? game, IReferralCellListener? rowListener)
    {
        cosmosItem = null;
        listener = rowListener;
        claimButton!.SceneObject.SetActive(false);
        progressLabel!.SceneObject.SetActive(false);
        var rt = nameLabel!.RectTransform;
        // Equal anchors turn the stretched label into a centred box, so SizeDelta becomes its real
        // size of 600 by 90. The other Setup methods do not undo this, so a note row must not be
        // reused for a player.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(600, 90);
        rt.AnchoredPosition = new Vector2(0, 0);
        nameLabel.Color = ColorUtil.LightYellow;
        nameLabel.Font = UiKit.BodyFont;
        nameLabel.FontSize = 28;
        nameLabel.Wrap = true;
        nameLabel.LineSpacing = 0.9f;
        nameLabel.Alignment = TextAnchor.MiddleCenter;
        nameLabel.Value = ScriptLocalization.Hud.ReferralUpdateDelay;
        refereeIcon!.SetActive(false);
        referrerIcon!.SetActive(false);
    }

    /// <summary>A referred player's progress: the level word, a line break, the level and " / 5" below level 5, else the claimed word.</summary>
    public static string ProgressText(int level, bool below) =>
        below ? ScriptLocalization.General.Level + "\n" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / 5" : ScriptLocalization.General.Claimed;
}
