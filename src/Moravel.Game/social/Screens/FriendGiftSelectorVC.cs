/*
 * Lets the player choose one gift type and starts sending it to all friends. EnsureView builds one
 * row per FriendRewardType, OnWillAppear fills in the texts and pictures, and a row's button goes
 * through OnGiftsButtonPressed to the friends controller. The loading screen shown there stays up
 * until OnPlayerGiftSend is called with the outcome, which then presents a success or an error
 * dialog.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Social.Screens;

/// <summary>Picks the gift type to send to all friends: one row per type with its picture, name, description and send button.</summary>
public sealed class FriendGiftSelectorVC : ViewController
{
    public const float PanelHeight = 1300;

    public Text? titleLabel, descriptionLabel;
    public ScrollRect? scrollRect;
    public RectTransform? contentPanel;
    public Button? closeButton;
    /// <summary>
    /// These four lists run in parallel: EnsureView adds one entry to each per gift type, so the
    /// same index means the same row in all of them.
    /// </summary>
    public readonly List<Button> giftbuttons = new();
    public readonly List<Text> giftbuttonTitleLabels = new();
    public readonly List<Text> giftbuttonTitleDescriptions = new();
    public readonly List<Image> giftbuttonIcons = new();

    /// <summary>
    /// Null when there is no controller or it is of another type, which is why its uses go through
    /// null checks.
    /// </summary>
    private GameController? Game => gameController as GameController;

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        // OnCreated builds the view too; whichever runs first does the work and the other call
        // returns at once.
        EnsureView();
        // Scrolling stays off from here until OnAppeared turns it on again.
        scrollRect!.Enabled = false;
        if (newlyPresented) scrollRect.VerticalNormalizedPosition = 1;
        titleLabel!.Value = ScriptLocalization.Hud.FriendsGiftSelectorTitle;
        descriptionLabel!.Value = ScriptLocalization.Hud.FriendsGiftsDescription;
        var friends = Game?.friendsController;
        // The row index doubles as the gift type here, while the button sends the enum's own
        // value. The two agree as long as FriendRewardType counts 0, 1, 2 without gaps, because
        // Enum.GetValues returns the values in ascending order for such numbers.
        for (var i = 0; i < giftbuttonTitleLabels.Count; i++)
        {
            giftbuttonTitleLabels[i].Value = ScriptLocalization.General.Send;
            // The colour tags take effect through RichText, which EnsureView switches on for this
            // label.
            giftbuttonTitleDescriptions[i].Value = "<color=orange>" + FriendsController.GetGiftTitle(i) + "</color>: " + FriendsController.GetGiftDescription(i);
            giftbuttonIcons[i].Sprite = friends?.GetGiftIcon(i);
        }
    }

    public override void OnAppeared(bool newlyPresented)
    {
        scrollRect!.Enabled = true;
        if (newlyPresented) Game?.analyticsController?.Track("FriendGiftSelectorOpened");
    }

    public void OnGiftsButtonPressed(int giftType)
    {
        Game?.analyticsController?.Track("FriendGiftsSendGiftPressed", "tag", giftType);
        gameController?.PlayClick();
        // In this class OnPlayerGiftSend alone hides this screen again, so it must be called on
        // failure as well as on success.
        Game?.hudVC?.simpleLoadingScreenVc?.Show();
        Game?.friendsController?.GiveRewardToAllFriends(giftType);
    }

    /// <summary>The outcome of the sending: a success dialog that closes the selector, or the error and the selector stays.</summary>
    public void OnPlayerGiftSend(bool success)
    {
        Game?.hudVC?.simpleLoadingScreenVc?.Hide();
        if (gameController == null) return;
        if (!success)
        {
            GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Hud.FriendsGiftsFailedDescription, gameController);
            return;
        }
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        var navigation = gameController.NavigationController;
        // One button is offered, so the callback ignores its answer. It pops whatever is topmost,
        // which is this selector once the dialog has left the stack.
        dialog.Setup(ScriptLocalization.General.Success, ScriptLocalization.Hud.FriendsGiftsSuccessDescription, ScriptLocalization.General.Continue, null,
            _ => navigation?.PopTopMostViewController());
        navigation?.PresentViewController(dialog, true, 0);
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("FriendGiftSelectorClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    private void EnsureView()
    {
        // titleLabel marks the view as built. Without this check a second call would add another
        // panel and double the entries in the lists.
        if (titleLabel != null) return;
        var (p, title, close) = SocialUi.Panel(SceneObject, PanelHeight, OnCloseButtonPressed);
        SceneObject.AddComponent<RetintWhenUsable>();
        titleLabel = title;
        closeButton = close;
        descriptionLabel = UiKit.Label(p, "Description", UiKit.HeaderHeight + 20, 100, 34, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        var area = SocialUi.Area(p, "List", UiKit.HeaderHeight + 130, 40);
        (scrollRect, contentPanel, _, _) = SocialUi.List(area);
        foreach (var type in Enum.GetValues<FriendsController.FriendRewardType>())
        {
            var row = SocialUi.Row(contentPanel, "Gift" + (int)type, 170);
            var o = row.SceneObject;
            var icon = UiKit.Icon(o, "Icon", new Vector2(96, 96), new Vector2(0, 0.5f), new Vector2(72, 0));
            var text = SocialUi.Text(o, "Description", 140, 210, 0, 1, UiKit.BodyFont, 30, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
            text.Wrap = true;
            text.RichText = true; // the gift's name is coloured; the texts are the game's own
            var (button, caption) = SocialUi.SmallButton(o, "SendButton", ButtonStyle.Primary, 170, 20, 90);
            // Declared inside the loop, so each button's lambda keeps its own row's number instead
            // of sharing one.
            var value = (int)type;
            button.OnClick.AddListener(() => OnGiftsButtonPressed(value));
            giftbuttons.Add(button);
            giftbuttonTitleLabels.Add(caption);
            giftbuttonTitleDescriptions.Add(text);
            giftbuttonIcons.Add(icon);
        }
    }
}
