/*
 * Covers three chat rules: which channel id and tab a language gets, how a shown list moves a
 * channel's read mark, and when a message is hidden from a player. The read tests first announce a
 * newest time of 40 to the controller, which makes the channel unread, and then pass it a list.
 * Hiding depends on a message's removeIds alone, which the Message helper fills.
 */
using Moravel.Game.Backend;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Functions;

namespace Moravel.Game.Tests.Backend;

/// <summary>The local channel's codes and the read marks that a shown chat list leaves.</summary>
public sealed class ChatChannelTests
{
    /// <summary>
    /// The codes are the game's own: Turkish is "tu" and Swedish "sw", not the ISO codes. An
    /// unknown name yields the bare prefix and still counts as having a local tab.
    /// </summary>
    [Theory]
    [InlineData("English", "local_chat_en", false)]
    [InlineData("German", "local_chat_de", true)]
    [InlineData("Turkish", "local_chat_tu", true)]
    [InlineData("Chinese (Simplified)", "local_chat_ch", true)]
    [InlineData("Swedish", "local_chat_sw", true)]
    [InlineData("Japanese", "local_chat_ja", true)]
    [InlineData("Klingon", "local_chat_", true)]
    [InlineData("german", "local_chat_", true)] // names are compared exactly
    public void Each_language_has_its_local_channel_text_and_only_English_has_no_local_tab(string language, string channel, bool tab)
    {
        Assert.Equal(channel, LocalChatChannel.ChannelIdFor(language));
        Assert.Equal(tab, LocalChatChannel.HasLocalTab(language));
    }

    /// <summary>
    /// The made-up ids X0, X1 and so on never match the player P1, so hiding such a message rests
    /// on the number of ids alone.
    /// </summary>
    private static ChatMessage Message(long ts, int hides = 0) =>
        new() { senderId = "P2", senderName = "Ben", message = "hi", ts = ts, removeIds = Enumerable.Range(0, hides).Select(i => "X" + i).ToList() };

    [Fact]
    public void A_shown_list_marks_its_channel_read_up_to_its_newest_message_even_when_every_message_is_hidden()
    {
        var rig = new AzureRig();
        rig.Azure.NewGlobalChatChannelMessagesReceived(GlobalChatChannel.global_chat_help, new GlobalChatLatestTS { ts = 40 });
        // The newest message stands in the middle, so the mark must come from the highest time,
        // 40, and not from the first (30) or last (20) entry.
        var allHidden = new List<ChatMessage?> { Message(30, hides: 5), Message(40, hides: 6), Message(20, hides: 5) };
        Assert.All(allHidden, m => Assert.True(m!.ShouldHide("P1")));

        Assert.True(rig.Azure.MarkShownMessagesRead(GlobalChatChannel.global_chat_help, allHidden));

        Assert.False(rig.Azure.IsChannelUnread(GlobalChatChannel.global_chat_help));
        Assert.Equal(40, rig.Azure.globalChatChannelReadInfo.Single(r => r.channelId == GlobalChatChannel.global_chat_help).lastReadMessageTS);
    }

    [Fact]
    public void An_empty_list_leaves_the_read_state_alone()
    {
        var rig = new AzureRig();
        rig.Azure.NewGlobalChatChannelMessagesReceived(GlobalChatChannel.active_guild_chat, new GlobalChatLatestTS { ts = 40 });
        // Taken after the announcement, so that a save made by it is not charged to the empty
        // list.
        var saves = rig.Saves;

        Assert.False(rig.Azure.MarkShownMessagesRead(GlobalChatChannel.active_guild_chat, new List<ChatMessage?>()));

        Assert.True(rig.Azure.IsChannelUnread(GlobalChatChannel.active_guild_chat));
        Assert.Equal(saves, rig.Saves);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Five_hides_hide_a_message_for_everyone(int hides, bool hidden) =>
        Assert.Equal(hidden, Message(1, hides).ShouldHide("P1"));

    [Fact]
    public void The_players_own_hide_hides_it_for_them_at_once()
    {
        var message = Message(1);
        message.removeIds = ["P1"];
        Assert.True(message.ShouldHide("P1"));
        Assert.False(message.ShouldHide("P9"));
        // A missing id list counts as no hides.
        Assert.False(new ChatMessage { removeIds = null }.ShouldHide("P1"));
    }
}
