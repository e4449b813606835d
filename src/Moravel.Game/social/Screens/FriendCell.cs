/*
 * Builds and fills one row of the friends list. Create lays out the labels, buttons and gift icon
 * and wires the presses; Setup then writes one relation into them, and has to run before the row
 * means anything, as it supplies the texts, friendInfo and the listener. The row takes no action
 * itself: a press hands the cell to the listener, which can read friendInfo to learn whom it
 * concerns.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Social.Screens;

/// <summary>What a friend row reports.</summary>
public interface IFriendCellListener
{
    void OnAcceptPressed(FriendCell cell);

    void OnUnfriendPressed(FriendCell cell);
}

/// <summary>One relation of the friends list: the name, the request's state, the gift mark and the accept and remove buttons.</summary>
public sealed class FriendCell : Component
{
    public Text? nameLabel, acceptButtonLabel, unfriendButtonLabel, invitedLabel;
    public Button? acceptButton, unfriendButton;
    public SceneObject? giftIcon;
    public Image? giftIconImage;
    public FriendInfo? friendInfo;
    public IFriendCellListener? listener;

    /// <summary>Makes an empty row under the list's content.</summary>
    public static FriendCell Create(RectTransform content, GameController? game)
    {
        var row = SocialUi.Row(content, "FriendCell");
        var cell = row.SceneObject.AddComponent<FriendCell>();
        var o = row.SceneObject;
        cell.nameLabel = SocialUi.Text(o, "Name", 32, 330, 0.45f, 1, UiKit.ButtonFont, 38, ColorUtil.TextPrimary, TextAnchor.LowerLeft);
        cell.invitedLabel = SocialUi.Text(o, "Status", 32, 330, 0, 0.45f, UiKit.BodyFont, 28, ColorUtil.Accent, TextAnchor.UpperLeft);
        (cell.unfriendButton, cell.unfriendButtonLabel) = SocialUi.SmallButton(o, "RemoveButton", ButtonStyle.Danger, 150, 20);
        // The lambda looks up cell.listener at the press, not at the wiring, so Setup can supply
        // it later. Until then a press does nothing.
        cell.unfriendButton.OnClick.AddListener(() => cell.listener?.OnUnfriendPressed(cell));
        (cell.acceptButton, cell.acceptButtonLabel) = SocialUi.SmallButton(o, "AcceptButton", ButtonStyle.Primary, 150, 180);
        cell.acceptButton.OnClick.AddListener(() => cell.listener?.OnAcceptPressed(cell));
        var gift = UiKit.Icon(o, "GiftIcon", new Vector2(64, 64), new Vector2(1, 0.5f), new Vector2(-380, 0));
        gift.Sprite = FriendsArt.Gift;
        cell.giftIconImage = gift;
        cell.giftIcon = gift.SceneObject;
        return cell;
    }

    public void Setup(FriendInfo info, GameController? game, IFriendCellListener? rowListener)
    {
        friendInfo = info;
        listener = rowListener;
        var invited = info.IsInvited;
        var waiting = info.IsWaiting;
        nameLabel!.Value = SocialUi.NameOrUnknown(info.TitleDisplayName);
        acceptButton!.SceneObject.SetActive(invited);
        acceptButtonLabel!.Value = ScriptLocalization.General.Accept;
        unfriendButtonLabel!.Value = ScriptLocalization.General.Remove;
        var friends = game?.friendsController;
        // Comparing with true turns the null of a missing controller into false, so the gift icon
        // is hidden then.
        var hasGift = friends?.HasGiftOfPlayer(info.FriendPlayFabId) == true;
        giftIcon!.SetActive(hasGift);
        // A gift that is there but can't be claimed now stays visible, dimmed to 0.3.
        giftIconImage!.Color = ColorUtil.SetAlpha(Color.White, friends?.HasClaimableGiftOfPlayer(info.FriendPlayFabId) == true ? 1f : 0.3f);
        invitedLabel!.SceneObject.SetActive(invited || waiting);
        // Invited wins if both flags are set. With neither, the text is still written, but the
        // label has just been switched off.
        invitedLabel.Value = invited ? ScriptLocalization.Hud.FriendsInvitePending : ScriptLocalization.Hud.FriendsInvited;
        // Without a status the name takes the whole row's height.
        var nameRt = nameLabel.RectTransform;
        // Both cases are written out, so a second Setup on the same row also undoes the earlier
        // layout.
        nameRt.AnchorMin = new Vector2(0, invited || waiting ? 0.45f : 0);
        nameLabel.Alignment = invited || waiting ? TextAnchor.LowerLeft : TextAnchor.MiddleLeft;
    }
}
