/*
 * Checks the global chat screen while its backend replies are held back. HeldBackend stores each
 * call and answers nothing by itself; a test picks a stored call by index and completes it through
 * Answer, which makes late and out-of-order replies possible. OpenOnHub puts that backend behind
 * the game's controllers and presents the screen, which at once sends the load for the general
 * channel as call 0. Tests then press tabs or buttons and compare the rows with the calls held.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Social.Screens;
using Moravel.Game.Tests.Backend;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Social;

/// <summary>The chat screen on a headless hub whose second backend answers only when the test says.</summary>
public sealed class GlobalChatScreenTests
{
    private sealed class HeldBackend : IGameBackend
    {
        public bool IsLoggedIn => true;
        public List<(string Function, JsonObject Arguments, Action<JsonElement> Answer)> Held { get; } = new();

        /// <summary>
        /// The function name and its parameters are unpacked so that tests can search by them; a
        /// call without a function is stored under its operation. The error callback is not kept,
        /// so a held call can succeed or stay open, but not fail.
        /// </summary>
        public void Call(string operation, JsonObject request, Action<JsonElement> onResult, Action<PlayFabError> onError) =>
            Held.Add((request["FunctionName"]?.GetValue<string>() ?? operation, request["FunctionParameter"]?.AsObject() ?? new JsonObject(), onResult));

        public void Answer(int index, params object[] messages)
        {
            // The reply repeats the channel its own request asked for, so a late answer still
            // names the tab it was meant for.
            var channel = Held[index].Arguments["ChannelId"]?.GetValue<string>();
            var text = AzureRig.Reply(AzureRig.Ok(new { type = 6, id = channel, globalChat = new { chatMessages = messages, version = 0 } }));
            Held[index].Answer(JsonDocument.Parse(text).RootElement.Clone());
        }
    }

    private static (GlobalChatVC Screen, HeldBackend Backend) Open()
    {
        var (screen, backend, _) = OpenOnHub();
        return (screen, backend);
    }

    /// <summary>
    /// The controllers must be on the game before the screen is presented, because presenting it
    /// already sends the first request.
    /// </summary>
    private static (GlobalChatVC Screen, HeldBackend Backend, EconomyHub Hub) OpenOnHub()
    {
        var backend = new HeldBackend();
        var rig = new AzureRig(_ => backend) { LanguageIsEnglish = true, ActiveGuildId = "" };
        var hub = new EconomyHub().WithScreens();
        hub.Game.azureController = rig.Azure;
        hub.Game.playfabController = rig.PlayFabComponent;
        SocialScreens.Register(hub.Host.Engine.Resources);
        var screen = ResourcesUtil.LoadGUI<GlobalChatVC>(hub.Game)!;
        hub.Game.navigationController!.PresentViewController(screen, false, 0);
        return (screen, backend, hub);
    }

    /// <summary>
    /// The property names become the JSON field names, so renaming one changes the reply. The hides
    /// are ids of players who have hidden the message; the player under test is "P1".
    /// </summary>
    private static object Message(string sender, string text, long ts, params string[] hides) =>
        new { senderId = sender, senderName = sender, message = text, ts, removeIds = hides };

    [Fact]
    public void The_input_fills_its_row_while_typing_and_narrows_beside_the_send_button_when_editing_ends()
    {
        var (screen, _, hub) = OpenOnHub();
        var row = screen.InputRow!;
        // The width that changes is that of the input field's parent, not of the field itself.
        var input = Moravel.Engine.UI.RectTransform.Of(screen.chatInputField!.SceneObject.Parent!);
        var send = screen.chatSendButton!.SceneObject;

        screen.chatInputField.ActivateInputField();
        hub.Host.Step();
        Assert.Equal(GlobalChatVC.RowWidth, input.SizeDelta.X);
        Assert.False(send.ActiveSelf);

        screen.chatInputField.DeactivateInputField();
        // Narrowing takes two stages: the send button returns at once with the width at 424 units
        // times the row's scale, and the next host step brings it to 345.
        Assert.Equal(424 * row.Scale, input.SizeDelta.X, 3);
        Assert.True(send.ActiveSelf);
        hub.Host.Step();
        Assert.Equal(345 * row.Scale, input.SizeDelta.X, 3);
        Assert.True(send.ActiveSelf);
    }

    [Fact]
    public void A_reply_for_a_tab_left_meanwhile_is_dropped()
    {
        var (screen, backend) = Open();
        Assert.Equal(GlobalChatChannel.global_chat_general, screen.activeChannel);
        screen.OnTabPressed((int)GlobalChatChannel.global_chat_help);

        // Call 0 belongs to the general tab, already left. Its reply must neither add rows nor
        // stop the spinner, which now waits for call 1.
        backend.Answer(0, Message("P2", "late general", AzureRig.Now));
        Assert.Empty(screen.cells);
        Assert.True(screen.chatLoadingSpinner!.ActiveSelf);

        backend.Answer(1, Message("P2", "help me", AzureRig.Now));
        Assert.Equal(["help me"], screen.cells.Select(c => c.messageLabel!.Value));
        Assert.False(screen.chatLoadingSpinner.ActiveSelf);
        Assert.Equal("global_chat_help", backend.Held[1].Arguments["ChannelId"]!.GetValue<string>());
    }

    [Fact]
    public void A_list_of_only_hidden_messages_shows_no_rows_and_no_empty_text_and_still_marks_the_channel_read()
    {
        var (screen, backend) = Open();

        // Two separate reasons to hide: five other players hid the first message, and the player
        // hid the second. Three hides are not enough, as the next test shows.
        backend.Answer(0, Message("P2", "spam", AzureRig.Now - 5, "A", "B", "C", "D", "E"), Message("P3", "mine hidden", AzureRig.Now, "P1"));

        Assert.Empty(screen.cells);
        // The empty text depends on the messages received, not on the rows shown, so it stays away
        // here although the list looks bare.
        Assert.False(screen.chatNoMessagesLabel!.SceneObject.ActiveSelf);
        var azure = ((Moravel.Game.Core.GameController)screen.gameController!).azureController!;
        Assert.False(azure.IsChannelUnread(GlobalChatChannel.global_chat_general));
    }

    [Fact]
    public void Hiding_a_message_hides_it_at_once_and_asks_the_service_to_count_the_hide_and_blanks_are_not_sent()
    {
        var (screen, backend) = Open();
        // With three hides this message is still shown and takes the first row. The player's own
        // hide removes it below, whatever the total.
        backend.Answer(0, Message("P2", "rude words", AzureRig.Now - 30, "X1", "X2", "X3"), Message("P3", "hello", AzureRig.Now));

        screen.OnHideMessageButtonPressed(screen.cells[0]);
        screen.chatInputField!.SetTextWithoutNotify("   ");
        screen.OnChatSendButtonPressed();

        Assert.Equal(["hello"], screen.cells.Select(c => c.messageLabel!.Value));
        // The message is identified by its sender and timestamp. This call is never answered in
        // the test, so the row has gone without waiting for the service.
        var remove = backend.Held.Single(h => h.Function == "RemoveGlobalChatMessage").Arguments;
        Assert.Equal(("P2", AzureRig.Now - 30), (remove["SenderId"]!.GetValue<string>(), remove["ts"]!.GetValue<long>()));
        Assert.DoesNotContain(backend.Held, h => h.Function == "AddGlobalChatMessage");
        // The player's id is also added to the local copy of the message, the same mark that hides
        // a message when it arrives from the service.
        Assert.Contains("P1", screen.latestMessages[0].removeIds!);
    }
}
