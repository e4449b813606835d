using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Map;
using Moravel.Game.Social.Screens;

namespace Moravel.Game.Social.Chat;

/// <summary>
/// The guild screen's chat: the guild's messages in the server's order with sender and age, and the input to write
/// one. Showing the messages marks the guild channel read; pushed news reloads the list without the spinner.
/// </summary>
public sealed class GuildChatTab : IGuildTab
{
    /// <summary>The input's widths in the template's units: while it has focus (the send button hides), otherwise, and as editing ends.</summary>
    public const float FocusedInputWidth = 472, InputWidth = 400, EndEditingInputWidth = 424;

    /// <summary>The input row's width here, from the input's left edge to the send button's right edge.</summary>
    public const float RowWidth = GuildsVC.PanelWidth - 2 * RowMargin;

    private const float RowMargin = 48;

    public GuildsVC? screen;
    public ScrollRect? chatScrollRect;
    public RectTransform? chatContentPanel;
    public InputField? chatInputField;
    public Button? chatSendButton;
    public Text? chatSendButtonLabel, chatNoMessagesLabel, chatPlaceholderLabel;
    public SceneObject? chatLoadingSpinner;

    /// <summary>The rows shown, in order.</summary>
    public readonly List<GuildChatCell> cells = [];

    private ChatInputRow? _inputRow;
    private int _load;

    /// <summary>The input row as built (its widths scaled to this screen).</summary>
    public ChatInputRow? InputRow => _inputRow;

    private GameController? Game => screen?.Game;

    public Sprite Icon => HudArt.Chat;

    public void Build(GuildsVC screen, SceneObject content)
    {
        this.screen = screen;
        (chatScrollRect, chatContentPanel) = UiKit.ScrollList(content, new Vector4(28, 150, 28, 12), 8);
        chatNoMessagesLabel = UiKit.Label(content, "NoMessages", 300, 90, 40, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        chatNoMessagesLabel.SceneObject.SetActive(false);
        var spinner = UiKit.Icon(content, "Spinner", new Vector2(90, 90), new Vector2(0.5f, 0.6f), Vector2.Zero);
        spinner.Sprite = Economy.Screens.RewardArt.Ring;
        spinner.SceneObject.AddComponent<Core.Ui.Loading.LoadingIndicator>();
        chatLoadingSpinner = spinner.SceneObject;
        chatLoadingSpinner.SetActive(false);

        chatInputField = GuildWidgets.TextInput(content, "ChatInput", 0, UiKit.ButtonHeight - UiKit.ButtonLipDepth, 32, false, out var placeholder);
        chatPlaceholderLabel = placeholder;
        chatInputField.CharacterLimit = 200;
        var inputRt = RectTransform.Of(chatInputField.SceneObject.Parent!);
        inputRt.AnchorMin = inputRt.AnchorMax = new Vector2(0, 0);
        inputRt.Pivot = new Vector2(0, 0);
        inputRt.SizeDelta = new Vector2(InputWidth, UiKit.ButtonHeight - UiKit.ButtonLipDepth);
        inputRt.AnchoredPosition = new Vector2(RowMargin, 30 + UiKit.ButtonLipDepth);
        chatInputField.OnValueChanged.AddListener(OnChatValueChanged);
        chatInputField.OnEndEdit.AddListener(_ => OnChatEndEditing());
        chatInputField.OnSubmit.AddListener(_ => OnChatSendButtonPressed());
        (chatSendButton, chatSendButtonLabel) = UiKit.PillButton(content, "SendButton", ButtonStyle.Primary, new Vector2(0, 30), 170);
        var send = RectTransform.Of(chatSendButton.SceneObject);
        send.AnchorMin = send.AnchorMax = send.Pivot = new Vector2(1, 0);
        send.AnchoredPosition = new Vector2(-RowMargin, 30);
        chatSendButton.OnClick.AddListener(OnChatSendButtonPressed);
        _inputRow = new ChatInputRow(inputRt, send, RowWidth, FocusedInputWidth, InputWidth, EndEditingInputWidth, chatSendButtonLabel);
    }

    public void SetTexts()
    {
        chatSendButtonLabel!.Value = ScriptLocalization.Guilds.GuildChatSend;
        chatPlaceholderLabel!.Value = ScriptLocalization.Guilds.GuildChatPlaceholder;
        chatNoMessagesLabel!.Value = ScriptLocalization.Guilds.GuildChatNoItems;
    }

    public void SetScrollEnabled(bool enabled) => chatScrollRect!.Enabled = enabled;

    /// <summary>Shown: the cached messages go and the list loads anew with the spinner.</summary>
    public void OnTabBecameActive()
    {
        Game?.azureController?.ClearCachedChatData();
        RefreshDisplay();
        chatNoMessagesLabel?.SceneObject.SetActive(false);
        Reload(true);
    }

    public void OnTabBecameInactive() { }

    /// <summary>Loads the messages; a failure hides the spinner and says so (showing the tab again retries).</summary>
    public void Reload(bool showLoader)
    {
        chatLoadingSpinner?.SetActive(showLoader);
        if (Game?.azureController is not { } azure) return;
        var load = ++_load;
        azure.ReloadChatMessages(ok =>
        {
            if (screen == null || screen.IsDestroyed || load != _load) return;
            chatLoadingSpinner?.SetActive(false);
            if (ok) screen.RefreshDisplay();
            else if (showLoader && Game is { } game) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Guilds.GuildChatErrorRetrieve, game);
        });
    }

    /// <summary>Every cached message as a row; the channel is marked read up to the newest one shown.</summary>
    public void RefreshDisplay()
    {
        if (chatContentPanel == null) return;
        foreach (var child in chatContentPanel.SceneObject.Children.ToList()) child.Destroy();
        cells.Clear();
        var azure = Game?.azureController;
        var messages = azure?.latestReceivedChatMessages ?? [];
        foreach (var message in messages)
        {
            if (message == null) continue;
            var cell = GuildChatCell.Create(chatContentPanel.SceneObject);
            cell.Setup(message, Game);
            cells.Add(cell);
        }
        chatNoMessagesLabel?.SceneObject.SetActive(messages.Count == 0 && chatLoadingSpinner?.ActiveSelf != true);
        azure?.MarkShownMessagesRead(GlobalChatChannel.active_guild_chat, messages);
    }

    /// <summary>Emoji and other symbols typed into the input disappear at once.</summary>
    public void OnChatValueChanged(string text)
    {
        var valid = StringUtil.ValidateInput(text);
        if (valid != text) chatInputField?.SetTextWithoutNotify(valid);
    }

    /// <summary>Editing ended: the send button is back (a submit with Return sends, see <see cref="InputField.OnSubmit"/>).</summary>
    public void OnChatEndEditing() => _inputRow?.EndEditing();

    /// <summary>Sends the typed message; on success the input empties and the list shows the reply's messages.</summary>
    public void OnChatSendButtonPressed()
    {
        var text = chatInputField?.Text ?? "";
        if (string.IsNullOrWhiteSpace(text) || Game is not { } game || game.azureController is not { } azure) return;
        game.sfxController?.PlayClick();
        var overlay = game.hudVC?.simpleLoadingScreenVc;
        overlay?.Show();
        azure.SendChatMessage(text, ok =>
        {
            overlay?.Hide();
            if (screen == null || screen.IsDestroyed) return;
            if (ok)
            {
                chatInputField?.SetTextWithoutNotify("");
                screen.RefreshDisplay();
            }
            else
            {
                GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Guilds.GuildChatErrorDeliver, game);
            }
        });
    }

    /// <summary>The input widens while it has focus and the send button steps aside.</summary>
    public void OnFrame()
    {
        if (_inputRow == null || chatInputField == null) return;
        _inputRow.Apply(chatInputField.IsFocused);
    }
}

/// <summary>One chat message: the sender and how long ago (in the guild yellow) over the message, drawn as typed.</summary>
public sealed class GuildChatCell : Component
{
    public Text? nameLabel, timeLabel, messageLabel;
    public GameController? gameController;
    public ChatMessage? chatMessage;

    public static GuildChatCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "GuildChatCell");
        var group = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(26, 26, 12, 16);
        group.Spacing = 2;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        var face = UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 22);
        face.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var cell = rt.SceneObject.AddComponent<GuildChatCell>();
        cell.Build(rt.SceneObject);
        return cell;
    }

    /// <summary>The time line: how long ago the message was written, by the running server clock; a message under a
    /// minute old reads "less than a minute ago", not "1 minute ago".</summary>
    public static string TimeText(long nowSeconds, long ts)
    {
        var age = Math.Max(0, nowSeconds - ts);
        return ScriptLocalization.Guilds.GuildsChatTime(age < 60 ? ScriptLocalization.General.NumLessThanMinute : NumUtil.FormatRemainingTimeRough(age, false));
    }

    public void Setup(ChatMessage message, GameController? game)
    {
        chatMessage = message;
        gameController = game;
        nameLabel!.Value = string.IsNullOrEmpty(message.senderName) ? ScriptLocalization.General.UnknownPlayer : message.senderName;
        messageLabel!.Value = message.message ?? "";
        UpdateTime();
    }

    protected override void OnFrame() => UpdateTime();

    private void UpdateTime()
    {
        if (chatMessage == null || timeLabel == null) return;
        var now = (long)(gameController?.playfabController?.realtimeReceivedServerTimestamp ?? 0);
        timeLabel.Value = TimeText(now, chatMessage.ts);
    }

    private void Build(SceneObject o)
    {
        var top = RectTransform.Create(o, "TopLine");
        top.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        nameLabel = Line(top.SceneObject, "Name", UiKit.ButtonFont, 30, TextAnchor.MiddleLeft);
        timeLabel = Line(top.SceneObject, "Time", UiKit.BodyFont, 24, TextAnchor.MiddleRight);
        var message = RectTransform.Create(o, "Message");
        messageLabel = message.SceneObject.AddComponent<Text>();
        messageLabel.Font = UiKit.BodyFont;
        messageLabel.FontSize = 30;
        messageLabel.Color = ColorUtil.TextPrimary;
        messageLabel.Alignment = TextAnchor.UpperLeft;
        messageLabel.Wrap = true;
        messageLabel.RichText = false;
    }

    private static Text Line(SceneObject parent, string name, string font, float size, TextAnchor alignment)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.Color = ColorUtil.UIGuildsYellow;
        t.Alignment = alignment;
        t.Wrap = false;
        t.RichText = false;
        return t;
    }
}
