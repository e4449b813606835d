/*
 * Shows the gifts received from friends and lets the player claim them by type or start sending
 * one. RefreshDisplay rebuilds the list from the friends controller's rewards: Listed drops the
 * expired gifts, then a FriendGiftCell heads each remaining type and a FriendGiftContributorCell
 * follows per gift. A claim travels from the type row through IFriendGiftCellListener to
 * OnClaimGiftPressed, on to the controller and back through a callback that refreshes the list.
 * Claiming works on a whole type, so the cooldown and the claimed mark both derive from the type's
 * lastTypeClaim.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Social.Screens;

/// <summary>What a gift type row reports.</summary>
public interface IFriendGiftCellListener
{
    void OnClaimGiftPressed(FriendGiftCell cell);
}

/// <summary>
/// The gifts received, grouped by type (each type's row, then one row per gift still within its day), and the daily
/// button that sends a gift to all friends.
/// </summary>
public sealed class FriendGiftsVC : SocialListVC<Component>, IFriendGiftCellListener
{
    public const float PanelHeight = 1400;

    public List<FriendInfo> existingFriends = new();

    public Text? descriptionLabel, nextRewardLabel, noGiftsLabel, sendGiftButtonLabel;
    public Button? sendGiftButton;

    protected override string ScreenName => "FriendGifts";

    public void Setup(List<FriendInfo> friends) => existingFriends = friends;

    protected override void SetTexts()
    {
        titleLabel!.Value = ScriptLocalization.Hud.FriendsGifts;
        descriptionLabel!.Value = ScriptLocalization.Hud.FriendsGiftsDescription;
        noGiftsLabel!.Value = ScriptLocalization.Hud.FriendsNoPendingGifts;
        sendGiftButtonLabel!.Value = ScriptLocalization.Hud.FriendsSendGifts;
    }

    /// <summary>The gifts of a type the screen lists: those whose day has not run out (one exactly a day old still counts).</summary>
    public static List<PendingGift> Listed(FriendReward reward, IServerClock? clock) =>
        reward.pendingGifts.Where(g => g != null && (clock == null || TimeUtil.GetTimeRemaining(g.ts + FriendsController.GiftInterval, clock) >= 0)).ToList();

    public override void RefreshDisplay()
    {
        // The label is null until BuildView has run, and a claim's callback can arrive after the
        // screen is gone; in both cases there is nothing to fill.
        if (nextRewardLabel == null || IsDestroyed) return;
        var friends = Game?.friendsController;
        // Without a friends controller sending counts as unavailable: the button is off and the
        // label formats a wait of 0.
        var canSend = friends?.CanSendGift() ?? false;
        nextRewardLabel.Value = canSend
            ? ScriptLocalization.Hud.FriendsGiftsAvailable
            : ScriptLocalization.Hud.FriendsGiftsNextGift(NumUtil.FormatRemainingTimeRough(friends?.GetDurationTillNextAvailableSendGift() ?? 0, true));
        sendGiftButton!.Interactable = canSend;
        // Rows are rebuilt, not updated, so a cell kept from before a refresh must not be used
        // after it.
        DestroyRows();
        var any = false;
        foreach (var reward in friends?.rewards ?? new List<FriendReward>())
        {
            // friends can't be null inside the loop, since a missing controller yields the empty
            // fallback list and the body doesn't run.
            var listed = Listed(reward, friends!.Clock);
            // A type whose gifts have all expired gets no heading either, and it doesn't count
            // against the "no gifts" label.
            if (listed.Count == 0) continue;
            any = true;
            var typeCell = FriendGiftCell.Create(contentPanel!);
            typeCell.Setup(reward, Game, this);
            // cells takes both kinds of row, which is why this screen's list is typed by Component
            // rather than by one cell class.
            cells.Add(typeCell);
            foreach (var gift in listed)
            {
                var row = FriendGiftContributorCell.Create(contentPanel!);
                row.Setup(reward, gift, Game);
                cells.Add(row);
            }
        }
        // Based on rows actually made, not on rewards being empty: a reward entry with nothing but
        // expired gifts still shows the label.
        noGiftsLabel!.SceneObject.SetActive(!any);
    }

    /// <summary>
    /// Nothing is sent yet; the selector presented here asks for the type and starts the sending.
    /// </summary>
    public void OnSendGiftButtonPressed()
    {
        Game?.analyticsController?.Track("FriendGiftsSendGiftPressed");
        gameController?.PlayClick();
        if (gameController == null) return;
        ResourcesUtil.PresentGUI<FriendGiftSelectorVC>(gameController);
    }

    /// <summary>
    /// Claims the row's gift type on the game's service and pays what the service grants through the rewards screen
    /// (also when this screen closed meanwhile: the claim is recorded on the service). A refused or failed claim says so
    /// and changes nothing.
    /// </summary>
    public void OnClaimGiftPressed(FriendGiftCell cell)
    {
        // The button's state dates from the last refresh and reflects just the cooldown, so the
        // controller is asked again at the press. A row without a reward, a missing controller or
        // an unclaimable type ends here without sound or message.
        if (cell.reward is not { } reward || Game is not { friendsController: { } friends } game || !friends.IsClaimable(reward)) return;
        gameController?.PlayClick();
        // Held in a local, as is game, so the callback hides the same loading screen it showed
        // even if this view has been destroyed meanwhile.
        var wait = game.hudVC?.simpleLoadingScreenVc;
        wait?.Show();
        // The callback uses the captured reward rather than the cell, because a refresh during the
        // wait may have removed the row.
        friends.ClaimGifts(reward.type, result =>
        {
            wait?.Hide();
            if (result == null)
            {
                GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Hud.FriendsGiftClaimFailed, game);
            }
            else if (ResourcesUtil.LoadGUI<RewardsVC>(game) is { } rewards)
            {
                // The bundle is made from the service's answer, not from the gifts listed on
                // screen, so the two may differ without harm to the payout shown.
                rewards.Setup(FriendsController.BundleOf(result), FriendsController.GetGiftTitle((int)reward.type), false,
                    RewardsVC.RewardReceiveReason.Received, new MTRandom());
                game.navigationController?.PresentViewController(rewards, true, 0);
            }
            // Runs after success and failure alike, so the claim buttons and claimed marks follow
            // the controller's current state.
            if (!IsDestroyed) RefreshDisplay();
        });
    }

    protected override void BuildView()
    {
        var p = BuildPanel(PanelHeight);
        descriptionLabel = UiKit.Label(p, "Description", UiKit.HeaderHeight + 20, 100, 34, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        var area = SocialUi.Area(p, "List", UiKit.HeaderHeight + 130, 250);
        (scrollRect, contentPanel, noGiftsLabel, loadingSpinner) = SocialUi.List(area);
        nextRewardLabel = UiKit.Label(p, "NextGift", 0, 60, 32, ColorUtil.Accent, TextAnchor.MiddleCenter);
        // Moves the label to the panel's bottom edge. Anchors from x 0 to 1 at y 0 stretch it
        // across the width, and with the pivot at y 0 the offset of 170 is the distance from the
        // panel's bottom to the label's lower edge.
        var rt = nextRewardLabel.RectTransform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, 170);
        nextRewardLabel.Font = UiKit.ButtonFont;
        (sendGiftButton, sendGiftButtonLabel) = SocialUi.BottomButton(p, "SendGiftButton", ButtonStyle.Primary, 0, 48, 440);
        sendGiftButton.OnClick.AddListener(OnSendGiftButtonPressed);
    }
}

/// <summary>A gift type's row: its picture and name, and its claim button or its cooldown.</summary>
public sealed class FriendGiftCell : Component
{
    public Image? iconImage;
    public Text? typeNameLabel, claimButtonLabel, availableLabel;
    public Button? claimButton;
    public FriendReward? reward;
    public IFriendGiftCellListener? listener;

    public static FriendGiftCell Create(RectTransform content)
    {
        var row = SocialUi.Row(content, "FriendGiftCell", 124, ColorUtil.PanelHeader);
        var o = row.SceneObject;
        var cell = o.AddComponent<FriendGiftCell>();
        cell.iconImage = UiKit.Icon(o, "Icon", new Vector2(84, 84), new Vector2(0, 0.5f), new Vector2(66, 0));
        cell.typeNameLabel = SocialUi.Text(o, "Type", 124, 220, 0.5f, 1, UiKit.TitleFont, 36, ColorUtil.TextPrimary, TextAnchor.LowerLeft);
        cell.availableLabel = SocialUi.Text(o, "Available", 124, 220, 0, 0.5f, UiKit.BodyFont, 24, ColorUtil.TextSecondary, TextAnchor.UpperLeft);
        cell.availableLabel.Wrap = true;
        cell.availableLabel.LineSpacing = 0.9f;
        (cell.claimButton, cell.claimButtonLabel) = SocialUi.SmallButton(o, "ClaimButton", ButtonStyle.Primary, 180, 20);
        // The listener is read when pressed, so the one given to Setup later is the one that is
        // called.
        cell.claimButton.OnClick.AddListener(() => cell.listener?.OnClaimGiftPressed(cell));
        return cell;
    }

    public void Setup(FriendReward giftType, GameController? game, IFriendGiftCellListener? rowListener)
    {
        reward = giftType;
        listener = rowListener;
        var friends = game?.friendsController;
        var type = (int)giftType.type;
        iconImage!.Sprite = friends?.GetGiftIcon(type);
        typeNameLabel!.Value = FriendsController.GetGiftTitle(type);
        // The cooldown runs from the last claim of this type, not from any gift's date: a claim at
        // 1000 blocks the type until 1000 + GiftInterval. Without a clock it counts as over, and
        // OnClaimGiftPressed still checks with the controller.
        var remaining = friends?.Clock is { } clock ? TimeUtil.GetTimeRemaining(giftType.lastTypeClaim + FriendsController.GiftInterval, clock) : 0;
        availableLabel!.SceneObject.SetActive(true);
        claimButton!.Interactable = remaining <= 0;
        // One label serves two purposes: the time left while the type is cooling down, otherwise
        // the gift's description. Exactly 0 left already counts as ready, matching the button
        // above.
        availableLabel.Value = remaining > 0
            ? ScriptLocalization.Hud.BattleCooldown + ": " + NumUtil.FormatRemainingTimeRough(remaining, true)
            : FriendsController.GetGiftDescription(type);
        claimButtonLabel!.Value = ScriptLocalization.General.Claim + "!";
    }
}

/// <summary>One gift under its type: who sent it and when it runs out (or that it was claimed).</summary>
public sealed class FriendGiftContributorCell : Component
{
    public Text? nameLabel, expireLabel;
    public PendingGift? pendingGift;

    public static FriendGiftContributorCell Create(RectTransform content)
    {
        var row = SocialUi.Row(content, "FriendGiftContributorCell", 84);
        var o = row.SceneObject;
        var cell = o.AddComponent<FriendGiftContributorCell>();
        cell.nameLabel = SocialUi.Text(o, "Name", 124, 300, 0, 1, UiKit.ButtonFont, 32, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        cell.expireLabel = SocialUi.Text(o, "Expires", 300, 28, 0, 1, UiKit.BodyFont, 28, ColorUtil.TextSecondary, TextAnchor.MiddleRight);
        return cell;
    }

    public void Setup(FriendReward reward, PendingGift gift, GameController? game)
    {
        pendingGift = gift;
        nameLabel!.Value = SocialUi.NameOrUnknown(gift.senderName);
        var clock = game?.friendsController?.Clock;
        // Time left in the gift's own life, counted from when it was sent. Without a clock it is
        // 0, though Listed then keeps the gift in the list.
        var left = clock != null ? TimeUtil.GetTimeRemaining(gift.ts + FriendsController.GiftInterval, clock) : 0;
        // A claim covers the gifts of its type up to that moment. With lastTypeClaim at 500, a
        // gift from 600 is still open and shows its expiry, while one from 400, or from exactly
        // 500, reads as claimed.
        expireLabel!.Value = reward.lastTypeClaim < gift.ts
            ? ScriptLocalization.Hud.FriendsGiftExpiresIn(NumUtil.FormatRemainingTimeRough(left, true))
            : ScriptLocalization.General.Claimed;
    }
}
