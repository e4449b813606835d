/*
 * Runs the chat screen: five channel tabs, the message list, the input row, and the hide and
 * report actions on messages. Selecting a tab sets activeChannel, empties the list and asks the
 * Azure controller for messages; replies end in RefreshDisplay, which rebuilds the GlobalChatCell
 * rows, marks the channel read and updates the unread dots. Rows pass their button presses back to
 * the screen. EnsureView creates the widgets once and must run before anything else touches them.
 * A tab's index is also its GlobalChatChannel value, which ties the tab lists to the order of that
 * enum.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Azure;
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
using Moravel.Game.Core.Layout;
using Moravel.Game.Social.Chat;

namespace Moravel.Game.Social.Screens;

/// <summary>
/// The chat: three global channels, the guild's chat (only in a guild, and then the opening tab) and the chat of the
/// player's language (not for English). Messages are sent, hidden for oneself (a vote towards hiding them for all),
/// their senders reported by mail; hidden messages can be shown; each shown list marks its channel read.
/// </summary>
public sealed class GlobalChatVC : ViewController
{
    public const float PanelHeight = 1400;
    /// <summary>
    /// Each index is cast to GlobalChatChannel and also picks the button, caption and unread dot
    /// from three parallel lists. A further tab needs a matching enum value and a caption in
    /// OnWillAppear.
    /// </summary>
    public const int TabCount = 5;

    public GlobalChatChannel activeChannel;
    /// <summary>
    /// The last list given to RefreshDisplay, hidden messages included, so showing or hiding them
    /// redraws without asking the service again.
    /// </summary>
    public List<ChatMessage> latestMessages = new();

    public Text? titleLabel, chatSendButtonLabel, chatNoMessagesLabel, chatPlaceholderLabel;
    public Button? closeButton, chatSendButton, showRemovedMessagesButton;
    public Image? showRemovedMessagesIcon;
    public readonly List<Button> tabButtons = new();
    public readonly List<Text> tabButtonLabels = new();
    public readonly List<SceneObject> tabUnreadIcons = new();
    public ScrollRect? chatScrollRect;
    public RectTransform? chatContentPanel;
    public InputField? chatInputField;
    public SceneObject? chatLoadingSpinner;

    public readonly List<GlobalChatCell> cells = new();

    /// <summary>The input's widths in the template's units: while typing (the send button hides), otherwise, and as editing ends.</summary>
    public const float TypingInputWidth = 425, InputWidth = 345, EndEditingInputWidth = 424;

    /// <summary>The input row's margins and width here, from the input's left edge to the send button's right edge.</summary>
    private const float RowLeft = 40, RowRight = 36;
    /// <summary>
    /// The row's usable width is the panel width less 76, that is 40 on the left and 36 on the
    /// right.
    /// </summary>
    public const float RowWidth = UiKit.PanelWidth - RowLeft - RowRight;

    /// <summary>
    /// Null until EnsureView has placed both the input and the send button; the frame update and
    /// the end of editing check for that.
    /// </summary>
    private ChatInputRow? _inputRow;

    /// <summary>The input row as built (its widths scaled to this screen).</summary>
    public ChatInputRow? InputRow => _inputRow;

    private GameController? Game => gameController as GameController;
    private AzureController? Azure => Game?.azureController;

    /// <summary>The player's guild, empty without one (the guild controller's membership).</summary>
    public string ActiveGuildId => Game?.guildController?.activeGuildId ?? "";

    /// <summary>The player's account id, the form in which hides are counted.</summary>
    public string LocalPlayerId => Game?.playfabController?.uid ?? "";

    public static GlobalChatVC? Open(IScreenHost host) => ResourcesUtil.PresentGUI<GlobalChatVC>(host);

    /// <summary>The channel text the screen shows, as publish/subscribe messages name it; null on the guild tab (its news come their own way).</summary>
    public string? ShownChannelText => activeChannel == GlobalChatChannel.active_guild_chat ? null : Azure?.ChannelText(activeChannel);

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        // Built here and checked again in OnWillAppear; EnsureView returns at once if the view
        // already exists.
        base.OnCreated();
        EnsureView();
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        // Scrolling stays off until OnAppeared turns it on again, so the two methods have to stay
        // paired.
        chatScrollRect!.Enabled = false;
        titleLabel!.Value = ScriptLocalization.Screens.GlobalChatTitle;
        chatSendButtonLabel!.Value = ScriptLocalization.Guilds.GuildChatSend;
        chatNoMessagesLabel!.Value = ScriptLocalization.Guilds.GuildChatNoItems;
        chatInputField!.PlaceholderText = ScriptLocalization.Guilds.GuildChatPlaceholder;
        tabButtonLabels[0].Value = ScriptLocalization.Screens.GlobalChatGeneral;
        tabButtonLabels[1].Value = ScriptLocalization.Screens.GlobalChatHelp;
        tabButtonLabels[2].Value = ScriptLocalization.Screens.GlobalChatGuildSearch;
        // Guild and language are read again on each appearance, so captions and visible tabs
        // follow a change made while another screen was on top.
        tabButtonLabels[3].Value = Game?.guildController?.activeGuildName ?? "";
        tabButtonLabels[4].Value = StringUtil.GetCurrentLanguageName();
        var inGuild = ActiveGuildId.Length > 0;
        var local = LocalChatChannel.HasLocalTab(LocalizationManager.CurrentLanguage);
        tabButtons[3].SceneObject.SetActive(inGuild);
        tabButtons[4].SceneObject.SetActive(local);
        // Has to follow the two SetActive calls, since the layout counts the tabs that are active.
        LayoutTabs();
        // Only a new presentation picks a tab. Coming back from a dialog keeps the chosen channel
        // and its messages.
        if (newlyPresented) OnTabPressed(inGuild ? (int)GlobalChatChannel.active_guild_chat : (int)GlobalChatChannel.global_chat_general);
    }

    public override void OnAppeared(bool newlyPresented)
    {
        chatScrollRect!.Enabled = true;
        if (newlyPresented) Game?.analyticsController?.Track("GlobalChatVCOpened");
    }

    public override void OnCloseButtonPressed()
    {
        chatInputField?.DeactivateInputField();
        Game?.analyticsController?.Track("GlobalChatVCClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    protected override void OnFrame()
    {
        // Checked every frame, so the row's widths follow the field's focus however it was gained
        // or lost.
        if (chatInputField != null && _inputRow != null) _inputRow.Apply(chatInputField.IsFocused);
        base.OnFrame();
    }

    // ---- tabs ----

    public void OnTabPressed(int idx)
    {
        for (var i = 0; i < tabButtons.Count; i++)
        {
            // The selected tab cannot be pressed again, so a second tap does not start another
            // load.
            tabButtons[i].Interactable = i != idx;
            tabButtonLabels[i].Color = i == idx ? ColorUtil.UINearlyWhite : ColorUtil.TabDisabled;
        }
        activeChannel = (GlobalChatChannel)idx;
        Azure?.ClearGlobalCachedChatData();
        // An empty list removes the previous channel's rows at once, so they are not seen under
        // the new tab while it loads.
        RefreshDisplay(new List<ChatMessage>());
        // The redraw with no messages has just switched this label on, but nothing is known about
        // the channel until the reply arrives.
        chatNoMessagesLabel?.SceneObject.SetActive(false);
        ReloadChatMessages(true);
    }

    /// <summary>Reloads the shown channel; a reply for a tab no longer shown, or from a closed screen, is dropped.</summary>
    public void ReloadChatMessages(bool showLoader)
    {
        // Callers pass false to refresh in the background, which leaves the current rows without a
        // spinner over them.
        chatLoadingSpinner?.SetActive(showLoader);
        var azure = Azure;
        if (azure == null) return;
        // Remembered because the guild reply does not say which channel it is for. If the player
        // moves from the guild tab to General before the reply, asked no longer equals
        // activeChannel and the reply is dropped.
        var asked = activeChannel;
        if (asked == GlobalChatChannel.active_guild_chat)
        {
            azure.ReloadChatMessages(ok =>
            {
                if (!ok || IsDestroyed || activeChannel != asked) return;
                chatLoadingSpinner?.SetActive(false);
                RefreshDisplay(azure.latestReceivedChatMessages);
            });
            return;
        }
        azure.ReloadGlobalChatMessages(asked, (ok, channel, messages) =>
        {
            // Here the reply names its channel, which is compared with the tab shown at that
            // moment.
            if (!ok || IsDestroyed || channel != activeChannel) return;
            chatLoadingSpinner?.SetActive(false);
            RefreshDisplay(messages);
        });
    }

    /// <summary>Shows a list: hidden messages only when the player asked to see them; the channel is marked read up to the newest message, hidden ones included.</summary>
    public void RefreshDisplay(List<ChatMessage> messages)
    {
        latestMessages = messages;
        var showHidden = Game?.settingsController?.showRemovedChatMessage == true;
        if (showRemovedMessagesIcon != null)
        {
            showRemovedMessagesIcon.Sprite = showHidden ? FriendsArt.ShowHidden : FriendsArt.HideHidden;
            showRemovedMessagesIcon.Color = showHidden ? ColorUtil.LightGreen : ColorUtil.Red;
        }
        // Rows are rebuilt on each call; the list is cleared along with them so that it holds no
        // destroyed cells.
        foreach (var cell in cells) cell.SceneObject.Destroy();
        cells.Clear();
        // The guild's messages get no hide or report buttons, so each cell is told which kind of
        // channel it belongs to.
        var guildChat = activeChannel == GlobalChatChannel.active_guild_chat;
        foreach (var message in messages)
        {
            // Missing entries are skipped in either mode; hidden ones are skipped unless the
            // setting shows them.
            if (message == null || (!showHidden && message.ShouldHide(LocalPlayerId))) continue;
            var cell = GlobalChatCell.Create(chatContentPanel!);
            cell.Setup(message, Game, guildChat, this);
            cells.Add(cell);
        }
        // Goes by the messages received and not by the rows drawn, so a channel whose messages are
        // all hidden does not claim to be empty.
        chatNoMessagesLabel?.SceneObject.SetActive(messages.Count == 0);
        // Marked read before the dots are updated, so the shown tab's own dot already takes this
        // into account. Without a controller all dots are off.
        Azure?.MarkShownMessagesRead(activeChannel, messages);
        for (var i = 0; i < tabUnreadIcons.Count; i++) tabUnreadIcons[i].SetActive(Azure?.IsChannelUnread((GlobalChatChannel)i) ?? false);
        // Any scrolling still under way is stopped first, so it does not carry the list off the
        // position set next.
        chatScrollRect?.StopMovement();
        if (chatScrollRect != null) chatScrollRect.VerticalNormalizedPosition = 0;
    }

    // ---- input ----

    public void OnChatValueChanged(string text)
    {
        var clean = StringUtil.ValidateInput(text);
        if (clean != text) chatInputField?.SetTextWithoutNotify(clean);
    }

    /// <summary>Editing ended: the end-of-editing width and the send button back; a submit sends (see <see cref="InputField.OnSubmit"/>).</summary>
    public void OnChatEndEditing() => _inputRow?.EndEditing();

    public void OnChatSendButtonPressed()
    {
        var text = chatInputField?.Text ?? "";
        // Text of only spaces or line breaks is not sent. Other text goes out as typed, without
        // trimming.
        if (string.IsNullOrWhiteSpace(text) || Azure is not { } azure) return;
        var wait = Game?.hudVC?.simpleLoadingScreenVc;
        wait?.Show();
        if (activeChannel == GlobalChatChannel.active_guild_chat)
        {
            azure.SendChatMessage(text, ok =>
            {
                // Hidden before the check for a destroyed screen, since the loading screen belongs
                // to the HUD and would otherwise stay up after the chat is closed.
                wait?.Hide();
                if (IsDestroyed) return;
                // The guild callback brings only success or failure, so the new list is read from
                // the controller; the global one delivers its list directly.
                if (ok) Sent(azure.latestReceivedChatMessages);
                else SendFailed();
            });
            return;
        }
        azure.SendGlobalChatMessage(activeChannel, text, (ok, messages) =>
        {
            wait?.Hide();
            if (IsDestroyed) return;
            if (ok) Sent(messages);
            else SendFailed();
        });
    }

    private void Sent(List<ChatMessage> messages)
    {
        // The input is emptied only after success. A failed send leaves the text in place to try
        // again.
        chatInputField?.SetTextWithoutNotify("");
        RefreshDisplay(messages);
    }

    private void SendFailed()
    {
        if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Guilds.GuildChatErrorDeliver, gameController);
    }

    // ---- rows ----

    public void OnToggleHiddenMessagesButtonPressed()
    {
        // The choice is kept in the settings controller and not on this screen, so it holds for
        // later redraws and other channels too.
        if (Game?.settingsController is { } settings) settings.showRemovedChatMessage = !settings.showRemovedChatMessage;
        gameController?.PlayClick();
        RefreshDisplay(latestMessages);
    }

    /// <summary>Hides a message for the player at once and asks the service to count the vote.</summary>
    public void OnHideMessageButtonPressed(GlobalChatCell cell)
    {
        Game?.analyticsController?.Track("GlobalChatHideMessagePressed");
        gameController?.PlayClick();
        // The message is taken out of the cell first, because the redraw below destroys that cell
        // while its own button press is being handled.
        if (cell.chatMessage is not { } message) return;
        message.removeIds ??= new List<string>();
        // The player's id is added at most once, so pressing hide again for a message does not
        // enter a second local vote.
        if (!message.removeIds.Contains(LocalPlayerId)) message.removeIds.Add(LocalPlayerId);
        RefreshDisplay(latestMessages);
        // Sent after the local change, so the player does not wait for the service. The message is
        // identified by its time and sender, with an empty text for a missing sender.
        Azure?.SendGlobalChatRemoveRequest(activeChannel, message.ts, message.senderId ?? "");
    }

    /// <summary>
    /// Asks for confirmation and, on yes, opens a prepared mail through the engine. The message is
    /// captured before the dialog opens, so a redraw in the meantime does not matter.
    /// </summary>
    public void OnReportButtonPressed(GlobalChatCell cell)
    {
        Game?.analyticsController?.Track("GlobalChatReportPressed");
        gameController?.PlayClick();
        if (cell.chatMessage is not { } message || gameController is not { } host) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(host);
        if (dialog == null) return;
        var platform = Game?.Platform ?? "google";
        dialog.Setup(ScriptLocalization.Screens.ReportPlayerTitle, ScriptLocalization.Screens.ReportPlayerDescription, ScriptLocalization.Screens.ReportPlayerTitle, null,
            yes =>
            {
                if (yes) host.Engine.Application.OpenUrl(ReportLink(platform, message));
            }, showClose: true);
        host.NavigationController?.PresentViewController(dialog, true, 0);
    }

    /// <summary>The report mail: subject and body are encoded whole, so names and texts holding "&amp;", "?" or line breaks stay inside them.</summary>
    public static string ReportLink(string platform, ChatMessage message)
    {
        // For platform "google", sender "Ann" and id "7" the part after the title reads "
        // (MV-GOOGLE|Ann|7)". A missing name uses the common fallback and a missing id leaves its
        // place empty.
        var subject = ScriptLocalization.Hud.ReportPlayerTitle + " (MV-" + platform.ToUpperInvariant() + "|" + SocialUi.NameOrUnknown(message.senderName) + "|" + message.senderId + ")";
        var body = "\"\"\"" + message.message + "\"\"\"";
        // Only the two values are encoded. The "?subject=" and "&body=" around them must stay
        // plain, as they separate the parts of the mail link.
        return "mailto:" + PlayFabController.SupportAddress + "?subject=" + Core.Values.URLEncodeUtil.EncodeString(subject) + "&body=" + Core.Values.URLEncodeUtil.EncodeString(body);
    }

    // ---- view ----

    private void LayoutTabs()
    {
        // Hidden tabs take no space. The first three are not switched off in this class, so the
        // division below has at least three tabs to share the width.
        var shown = tabButtons.Where(b => b.SceneObject.ActiveSelf).ToList();
        const float span = 664;
        // Three tabs get (664 - 16) / 3 = 216 each, five get (664 - 32) / 5 = 126.4, with gaps of
        // 8 between them.
        var width = (span - (shown.Count - 1) * 8) / shown.Count;
        for (var i = 0; i < shown.Count; i++)
        {
            var rt = RectTransform.Of(shown[i].SceneObject);
            rt.SizeDelta = new Vector2(width, 76);
            // Positions are tab centres measured from the panel's middle. With three tabs of 216
            // the first is at -332 + 108 = -224, the others at 0 and 224.
            rt.AnchoredPosition = new Vector2(-span / 2 + width / 2 + i * (width + 8), -(UiKit.HeaderHeight + 18));
        }
    }

    private void EnsureView()
    {
        // The title doubles as the sign that the view exists, so repeated calls neither create
        // widgets twice nor attach listeners twice.
        if (titleLabel != null) return;
        var (p, title, close) = SocialUi.Panel(SceneObject, PanelHeight, OnCloseButtonPressed);
        SceneObject.AddComponent<RetintWhenUsable>();
        titleLabel = title;
        closeButton = close;
        // The horizontal offset leaves 22 to the left of the 84 wide button, and the vertical one
        // centres it in the header.
        showRemovedMessagesButton = UiKit.IconButton(p, "ShowHiddenButton", FriendsArt.HideHidden, ColorUtil.ButtonNormal, 84, new Vector2(-(UiKit.PanelWidth - 22 - 84), -(UiKit.HeaderHeight - 84) / 2));
        showRemovedMessagesButton.OnClick.AddListener(OnToggleHiddenMessagesButtonPressed);
        // The button holds more than one image; the one named "Glyph" is recoloured and swapped.
        // Last throws if none has that name, so a rename has to be made here too.
        showRemovedMessagesIcon = showRemovedMessagesButton.SceneObject.GetComponentsInChildren<Image>().Last(i => i.SceneObject.Name == "Glyph");

        for (var i = 0; i < TabCount; i++)
        {
            var (button, caption) = UiKit.PillButton(p, "Tab" + i, ButtonStyle.Dark, Vector2.Zero, 120);
            var rt = RectTransform.Of(button.SceneObject);
            // Anchored to the top centre, which the positions worked out in LayoutTabs rely on.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            caption.Font = UiKit.ButtonFont;
            caption.FontSize = 26;
            caption.MaxSize = 26;
            caption.MinSize = 16;
            caption.RichText = false;
            // The loop variable is shared by all the lambdas. Without this copy each tab would
            // call OnTabPressed with 5, the value after the loop, instead of its own index.
            var index = i;
            button.OnClick.AddListener(() =>
            {
                gameController?.PlayClick();
                OnTabPressed(index);
            });
            var dot = UiKit.Icon(button.SceneObject, "Unread", new Vector2(24, 24), new Vector2(1, 1), new Vector2(-10, -6));
            dot.Color = ColorUtil.Red;
            dot.CornerRadius = 12;
            tabButtons.Add(button);
            tabButtonLabels.Add(caption);
            tabUnreadIcons.Add(dot.SceneObject);
        }

        var area = SocialUi.Area(p, "Messages", UiKit.HeaderHeight + 112, 150);
        (chatScrollRect, chatContentPanel, chatNoMessagesLabel, chatLoadingSpinner) = SocialUi.List(area);

        chatInputField = Backend.Accounts.AccountForm.Field(p, "ChatInput", 0, Core.Ui.Art.UiSprites.Pencil, false);
        // The field sits inside a container, and it is the container that has to be moved and
        // resized.
        var inputRt = RectTransform.Of(chatInputField.SceneObject.Parent!);
        inputRt.AnchorMin = inputRt.AnchorMax = new Vector2(0, 0);
        inputRt.Pivot = new Vector2(0, 0);
        inputRt.SizeDelta = new Vector2(InputWidth, 100);
        inputRt.AnchoredPosition = new Vector2(RowLeft, 30);
        chatInputField.CharacterLimit = 200;
        chatInputField.OnValueChanged.AddListener(OnChatValueChanged);
        // End of editing only restores the row, while a submit sends; leaving the field some other
        // way therefore keeps the text unsent.
        chatInputField.OnEndEdit.AddListener(_ => OnChatEndEditing());
        chatInputField.OnSubmit.AddListener(_ => OnChatSendButtonPressed());
        chatPlaceholderLabel = chatInputField.Placeholder as Text;
        (chatSendButton, chatSendButtonLabel) = UiKit.PillButton(p, "SendButton", ButtonStyle.Primary, new Vector2(0, 30), 170);
        var send = RectTransform.Of(chatSendButton.SceneObject);
        // The button hangs from the right edge and the input from the left, both 30 above the
        // bottom and 100 high, so they line up as one row.
        send.AnchorMin = send.AnchorMax = new Vector2(1, 0);
        send.Pivot = new Vector2(1, 0);
        send.SizeDelta = new Vector2(170, 100);
        send.AnchoredPosition = new Vector2(-RowRight, 30);
        chatSendButton.OnClick.AddListener(OnChatSendButtonPressed);
        // Created last because it needs both rectangles and the send caption.
        _inputRow = new ChatInputRow(inputRt, send, RowWidth, TypingInputWidth, InputWidth, EndEditingInputWidth, chatSendButtonLabel);
    }
}

/// <summary>One chat message: the sender (the player's own in orange), how long ago, the text, and for other players' global messages the hide and report buttons.</summary>
public sealed class GlobalChatCell : Component
{
    public Text? nameLabel, timeLabel, messageLabel;
    public Button? reportButton, removeButton;
    public ChatMessage? chatMessage;
    public GlobalChatVC? vc;
    public GameController? game;

    /// <summary>
    /// Builds an empty row; message, screen and game stay null until Setup fills them. The click
    /// handlers read vc when pressed, so they can be attached before it is set.
    /// </summary>
    public static GlobalChatCell Create(RectTransform content)
    {
        var rt = RectTransform.Create(content.SceneObject, "GlobalChatCell");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 124;
        UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 22);
        var o = rt.SceneObject;
        var cell = o.AddComponent<GlobalChatCell>();
        cell.nameLabel = SocialUi.Text(o, "Name", 26, 250, 0.62f, 1, UiKit.ButtonFont, 30, ColorUtil.UIGuildsYellow, TextAnchor.MiddleLeft);
        cell.timeLabel = SocialUi.Text(o, "Time", 300, 26, 0.62f, 1, UiKit.BodyFont, 24, ColorUtil.TextSecondary, TextAnchor.MiddleRight);
        cell.messageLabel = SocialUi.Text(o, "Message", 26, 26, 0, 0.64f, UiKit.BodyFont, 30, ColorUtil.TextPrimary, TextAnchor.UpperLeft);
        // The row's height is fixed at 124, so a long message wraps and is cut off at the bottom
        // instead of making the row grow.
        cell.messageLabel.Wrap = true;
        cell.messageLabel.TruncateVertically = true;
        cell.removeButton = UiKit.IconButton(o, "HideButton", FriendsArt.HideHidden, ColorUtil.ButtonNormal, 52, new Vector2(-18, -8));
        cell.removeButton.OnClick.AddListener(() => cell.vc?.OnHideMessageButtonPressed(cell));
        // Each button is 52 wide and their offsets differ by 60, which leaves 8 between them. They
        // take up 78 + 52 = 130 on the right, so the time label keeps 140 clear when they show.
        cell.reportButton = UiKit.IconButton(o, "ReportButton", FriendsArt.Report, ColorUtil.Bad, 52, new Vector2(-78, -8));
        cell.reportButton.OnClick.AddListener(() => cell.vc?.OnReportButtonPressed(cell));
        return cell;
    }

    /// <summary>
    /// Fills a newly created cell, once. The dimming of hidden messages is not undone here, so a
    /// changed message gets a new cell through RefreshDisplay.
    /// </summary>
    public void Setup(ChatMessage message, GameController? hub, bool guildChat, GlobalChatVC screen)
    {
        chatMessage = message;
        game = hub;
        vc = screen;
        // An empty sender id does not count as the player's own, even when the local id is empty
        // too because no account is known.
        var own = !string.IsNullOrEmpty(message.senderId) && message.senderId == screen.LocalPlayerId;
        nameLabel!.Value = SocialUi.NameOrUnknown(message.senderName);
        nameLabel.Color = own ? ColorUtil.UIFuelOrange : ColorUtil.UIGuildsYellow;
        messageLabel!.Value = message.message ?? "";
        var buttons = !own && !guildChat;
        removeButton!.SceneObject.SetActive(buttons);
        reportButton!.SceneObject.SetActive(buttons);
        // Without the buttons the time takes the right edge.
        timeLabel!.RectTransform.SetRight(buttons ? 140 : 26);
        // Such a message gets here only while hidden messages are being shown. It is dimmed and
        // its buttons are disabled, as it is already hidden.
        if (message.ShouldHide(screen.LocalPlayerId))
        {
            // Runs after the name's colour is chosen, so orange or yellow is kept and only its
            // opacity changes.
            foreach (var label in new[] { nameLabel, messageLabel, timeLabel }) label.Color = ColorUtil.SetAlpha(label.Color, 0.5f);
            removeButton.Interactable = false;
            reportButton.Interactable = false;
            foreach (var image in removeButton.SceneObject.GetComponentsInChildren<Image>().Concat(reportButton.SceneObject.GetComponentsInChildren<Image>()))
                image.Color = ColorUtil.SetAlpha(image.Color, 0.75f);
        }
        // Sets the time at once, so the label is not blank before the first frame.
        UpdateTime();
    }

    /// <summary>
    /// Refreshed every frame, so the age keeps growing while the screen is open, without a reload.
    /// </summary>
    protected override void OnFrame() => UpdateTime();

    private void UpdateTime()
    {
        if (chatMessage == null || timeLabel == null) return;
        // The server's clock is used so that a wrong device clock does not distort the age.
        // Without it the message's own time stands in for now, which gives an elapsed time of
        // zero.
        var now = game?.playfabController is { } clock ? (long)clock.realtimeReceivedServerTimestamp : chatMessage.ts;
        timeLabel.Value = GuildChatCell.TimeText(now, chatMessage.ts);
    }
}
