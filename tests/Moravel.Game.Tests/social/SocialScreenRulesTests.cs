/*
 * Calls the static helpers behind the friends, search, referral and chat screens directly and
 * compares their results with literal lists and texts. No screen is opened; only the input row
 * test needs scene objects, which it creates on a headless host. Names are sorted under a fixed
 * English culture, so the machine's own culture does not affect the expected order.
 */
using System.Globalization;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Social;
using Moravel.Game.Social.Chat;
using Moravel.Game.Social.Screens;

namespace Moravel.Game.Tests.Social;

/// <summary>The rules the friends, search, referral and chat screens apply to what they show.</summary>
public sealed class SocialScreenRulesTests
{
    private static FriendInfo Relation(string name, params string[] tags) => new() { FriendPlayFabId = "id-" + name, TitleDisplayName = name, Tags = tags.ToList() };

    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en");

    /// <summary>
    /// The order is neither by name nor by relation, so a sort that does nothing would fail.
    /// </summary>
    private static List<FriendInfo> Four() =>
        [Relation("bob", FriendsController.FriendTag.WaitingApproval), Relation("Carl"), Relation("anna", FriendsController.FriendTag.Invited), Relation("Dora")];

    [Fact]
    public void Requests_received_come_first_requests_sent_last_and_the_rest_by_name()
    {
        var sorted = FriendsVC.Sorted(Four(), English);

        // The tags outrank the names: bob, still waiting for approval, goes last although b comes
        // before C and D.
        Assert.Equal(["anna", "Carl", "Dora", "bob"], sorted.Select(f => f.TitleDisplayName));
    }

    [Theory]
    [InlineData("AN", "anna|Joanne")]
    [InlineData("", "anna|Carl|Dora|Joanne|bob")]
    [InlineData("xyz", "")]
    public void The_filter_keeps_names_holding_the_text_in_any_case(string text, string names)
    {
        var friends = Four();
        friends.Add(Relation("Joanne"));
        // A friend with neither name nor tags must pass through filter and sort without an
        // exception. The Where below drops it again, so the test leaves open whether such a friend
        // is shown.
        friends.Add(new FriendInfo { FriendPlayFabId = "nameless", TitleDisplayName = null, Tags = null });

        var shown = FriendsVC.Filtered(friends, text, English).Where(f => f.TitleDisplayName != null);

        Assert.Equal(names, string.Join("|", shown.Select(f => f.TitleDisplayName)));
    }

    [Fact]
    public void A_search_leaves_out_the_player_and_existing_relations()
    {
        var items = new List<CosmosItem?>
        {
            new() { id = "ME", player = new Player { name = "Me" } },
            new() { id = "F1", player = new Player { name = "Friend" } },
            new() { id = "N1", player = new Player { name = "New" } },
            new() { id = "N2" },
            null,
        };

        // The player's own id and the friend F1 are dropped, and so is the null entry. N2 stays
        // although it has no player data, because the exclusion goes by id.
        var shown = FriendSearchVC.WithoutKnown(items, "ME", [new FriendInfo { FriendPlayFabId = "F1" }]);

        Assert.Equal(["N1", "N2"], shown.Select(i => i.id));
    }

    /// <summary>
    /// Each digit gets its own tag: in 257 the 2 stays plain and 5 and 7 are wrapped separately,
    /// and in 50 only the 5 is coloured.
    /// </summary>
    [Fact]
    public void Every_seven_and_five_of_the_referral_description_is_coloured_also_inside_numbers()
    {
        Assert.Equal("Invite <color=orange>7</color> friends, <color=orange>5</color>0 days, 2<color=orange>5</color><color=orange>7</color>",
            ReferralsVC.Description("Invite 7 friends, 50 days, 257"));
    }

    /// <summary>
    /// The second argument says whether the reward level is still ahead: at level 4 it is true and
    /// the text counts up to 5, at level 5 it is false and the text reads Claimed.
    /// </summary>
    [Theory]
    [InlineData(4, "Level\n4 / 5")]
    [InlineData(5, "Claimed")]
    public void A_referred_players_progress_reads_its_level_until_five(int level, string text) =>
        Assert.Equal(text, ReferralCell.ProgressText(level, level < ReferralController.RewardLevel));

    [Theory]
    [InlineData("Ben", "Ben")]
    [InlineData("", "Unknown player")]
    [InlineData("Eve&cc=boss@example.org", "Eve&cc=boss@example.org")]
    [InlineData("Line\nBreak", "Line\nBreak")]
    public void A_report_keeps_the_senders_name_inside_the_mail_subject(string sender, string shownName)
    {
        var link = GlobalChatVC.ReportLink("google", new ChatMessage { senderName = sender, senderId = "P9", message = "rude & loud" });

        Assert.StartsWith("mailto:", link, StringComparison.Ordinal);
        // The query is split while still escaped, so an & from the name or the message would show
        // up as an extra piece; the name with &cc= would then give more than two.
        var query = link[(link.IndexOf('?', StringComparison.Ordinal) + 1)..].Split('&');
        Assert.Equal(2, query.Length); // nothing the name holds starts a field of its own
        // UnescapeDataString leaves a plus as it is, so pluses become spaces first; an escaped
        // plus, %2B, is decoded afterwards and survives.
        var subject = Uri.UnescapeDataString(query[0]["subject=".Length..].Replace("+", " ", StringComparison.Ordinal));
        Assert.Equal("Report player (MV-GOOGLE|" + shownName + "|P9)", subject);
        Assert.Equal("\"\"\"rude & loud\"\"\"", Uri.UnescapeDataString(query[1]["body=".Length..].Replace("+", " ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(GlobalChatVC.RowWidth, GlobalChatVC.TypingInputWidth, GlobalChatVC.InputWidth, GlobalChatVC.EndEditingInputWidth)]
    [InlineData(GuildChatTab.RowWidth, GuildChatTab.FocusedInputWidth, GuildChatTab.InputWidth, GuildChatTab.EndEditingInputWidth)]
    public void Chat_input_widths_keep_the_templates_proportions_and_leave_the_send_button_the_rest(float row, float typing, float idle, float endEditing)
    {
        var root = new Moravel.Engine.Hosting.HeadlessHost().Scene.CreateObject("Row");
        var input = Moravel.Engine.UI.RectTransform.Create(root, "Input");
        var send = Moravel.Engine.UI.RectTransform.Create(root, "Send");
        var layout = new ChatInputRow(input, send, row, typing, idle, endEditing);

        // While typing, the input takes the whole row; the idle and end-of-editing widths are then
        // scaled by the same factor, which keeps their ratios to the typing width.
        Assert.Equal(row, layout.TypingWidth);
        Assert.Equal(idle / typing, layout.IdleWidth / layout.TypingWidth, 4);
        Assert.Equal(endEditing / typing, layout.EndEditingWidth / layout.TypingWidth, 4);
        // In the idle state input, gap and send button add up to the row exactly, so widening the
        // input narrows the button; the next check sets 80 as its lower limit.
        Assert.Equal(row, layout.IdleWidth + ChatInputRow.Gap + send.SizeDelta.X, 3);
        Assert.True(send.SizeDelta.X >= 80, $"the send button keeps room for its text ({send.SizeDelta.X})");
    }
}
