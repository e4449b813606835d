/*
 * Drives the friends and gifts screens on a headless hub and checks what they show, pay and
 * record. Hub builds the game with a FriendsController whose friend list comes from a callback
 * that the test supplies, and Open loads and presents the friends screen. The callbacks answer at
 * once, so loading has finished when Open returns and the checks need no host steps. The claim
 * test also scripts a fake service and follows one claim from the button to the wallet.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Social;
using Moravel.Game.Social.Screens;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Social;

/// <summary>The friends screen on a headless hub: the add button's limit and a list that fails to load.</summary>
public sealed class FriendsScreenTests
{
    /// <summary>
    /// The callback has to pass on a list or null, plus an error text. The controller is fully
    /// wired and loaded here because the screens reach it through the hub's game as soon as they
    /// open.
    /// </summary>
    private static (EconomyHub Hub, FriendsController Friends) Hub(Action<Action<List<FriendInfo>?, string?>> list)
    {
        var hub = new EconomyHub().WithScreens();
        var friends = hub.Host.Scene.CreateObject("Friends").AddComponent<FriendsController>();
        friends.gameController = hub.Game;
        friends.Clock = hub.Clock;
        friends.LoadFriendList = list;
        friends.LoadSaveGame(null);
        hub.Game.friendsController = friends;
        SocialScreens.Register(hub.Host.Engine.Resources);
        return (hub, friends);
    }

    private static FriendsVC Open(EconomyHub hub)
    {
        var screen = ResourcesUtil.LoadGUI<FriendsVC>(hub.Game)!;
        hub.Game.navigationController!.PresentViewController(screen, false, 0);
        return screen;
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(99, true, true)]
    [InlineData(100, true, false)] // every relation counts, requests included
    public void The_add_button_stops_at_the_limit_and_gifts_need_a_friend(int relations, bool gifts, bool add)
    {
        // Every second relation is tagged "invited" and the rest have no tags, so the limit of 100
        // is reached by 50 tagged and 50 untagged ones together. With 99 the add button still
        // works.
        var list = Enumerable.Range(0, relations).Select(i => new FriendInfo { FriendPlayFabId = "P" + i, TitleDisplayName = "N" + i, Tags = i % 2 == 0 ? ["invited"] : null }).ToList();
        var (hub, _) = Hub(done => done(list, null));

        var screen = Open(hub);

        Assert.Equal((gifts, add), (screen.giftsButton!.Interactable, screen.addFriendButton!.Interactable));
        // The label for an empty list and the disabled gifts button go together: both appear at
        // zero relations.
        Assert.Equal(relations == 0, screen.noFriendsLabel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_list_that_fails_to_load_hides_the_spinner_says_so_and_loads_again_on_the_next_opening()
    {
        var attempts = 0;
        // The first answer has no list and the second has one, but both carry the "offline" text.
        // Ana's row still appears the second time, so the missing list is what marks a failure,
        // not the text.
        var (hub, _) = Hub(done => done(++attempts == 1 ? null : [new FriendInfo { FriendPlayFabId = "P1", TitleDisplayName = "Ana" }], "offline"));

        var first = Open(hub);

        Assert.False(first.loadingSpinner!.ActiveSelf);
        var dialog = Assert.IsType<GeneralDialogVC>(hub.Game.navigationController!.GetTopMostViewController());
        Assert.Equal(ScriptLocalization.Hud.FriendsLoadFailed, dialog.descriptionText!.Value);
        // With no list the number of relations is unknown, so adding stays disabled, unlike a list
        // that loads empty.
        Assert.False(first.addFriendButton!.Interactable);

        // Clears the dialog together with the screen below it. The second opening must then ask
        // again; a remembered failure would leave attempts at 1.
        hub.Game.navigationController.PopAllViewController();
        var second = Open(hub);

        Assert.Equal(2, attempts);
        Assert.Equal(["Ana"], second.cells.Select(c => c.nameLabel!.Value));
    }

    /// <summary>
    /// Granted answers with the requested type, OtherType succeeds but names a different type, and
    /// Refused is a service error. The last two must end alike: failure dialog, no coins, no claim
    /// time.
    /// </summary>
    public enum ClaimAnswer { Granted, OtherType, Refused }

    /// <summary>A live Coins gift claimed from the gifts screen: what the service answers decides what is paid and recorded.</summary>
    [Theory]
    [InlineData(ClaimAnswer.Granted)]
    [InlineData(ClaimAnswer.OtherType)]
    [InlineData(ClaimAnswer.Refused)]
    public void A_claim_pays_what_the_service_grants_through_the_rewards_screen_and_records_its_time(ClaimAnswer answer)
    {
        var (hub, friends) = Hub(done => done([new FriendInfo { FriendPlayFabId = "P2", TitleDisplayName = "Ben" }], null));
        var service = new Moravel.Game.Tests.Backend.FakeBackend();
        // Five seconds ahead of the hub's time, so the checks can tell the service's claim time
        // from the local one.
        var claimTs = EconomyHub.Now + 5;
        // The granted reply also holds a currency the game does not know. It must be skipped while
        // the 100 coins beside it are still paid.
        service.Script(FriendRoutes.ClaimGifts, _ => answer switch
        {
            ClaimAnswer.Granted => $$"""{"GiftType":1,"ClaimTs":{{claimTs}},"Gifts":2,"Grants":[{"Currency":"Coins","Amount":100},{"Currency":"NoSuchThing","Amount":5}]}""",
            ClaimAnswer.OtherType => $$"""{"GiftType":0,"ClaimTs":{{claimTs}},"Gifts":2,"Grants":[{"Currency":"Diamonds","Amount":2}]}""",
            _ => Moravel.Game.Tests.Backend.FakeBackend.Error(PlayFabErrorCode.NotAuthorized),
        });
        friends.Service = () => service;
        var coins = friends.rewards.Single(r => r.type == FriendsController.FriendRewardType.Coins);
        coins.pendingGifts = [new() { giftType = 1, ts = EconomyHub.Now - 60, senderId = "P2", senderName = "Ben" }];
        var before = hub.Wallet.GetBalance(Moravel.Game.Economy.CurrencyId.Coins);
        Assert.True(friends.HasClaimableGifts());

        var screen = ResourcesUtil.LoadGUI<FriendGiftsVC>(hub.Game)!;
        hub.Game.navigationController!.PresentViewController(screen, false, 0);
        var row = screen.cells.OfType<FriendGiftCell>().Single();
        screen.OnClaimGiftPressed(row);

        // The client sends the gift type and no amount, sender or time; what is paid comes from
        // the reply. Single also proves that one press makes one call.
        Assert.Equal("{\"GiftType\":1}", service.Calls.Single().Request.ToJsonString());
        var top = hub.Game.navigationController.GetTopMostViewController();
        if (answer == ClaimAnswer.Granted)
        {
            Assert.IsType<Moravel.Game.Economy.Screens.RewardsVC>(top);
            Assert.Equal(before + 100, hub.Wallet.GetBalance(Moravel.Game.Economy.CurrencyId.Coins));
            Assert.Equal(claimTs, coins.lastTypeClaim);
            // The recorded claim time blocks the type for a day, so nothing is left to claim and
            // the open screen drops its row.
            Assert.False(friends.HasClaimableGifts());
            Assert.Empty(screen.cells);
        }
        else
        {
            Assert.Equal(ScriptLocalization.Hud.FriendsGiftClaimFailed, Assert.IsType<GeneralDialogVC>(top).descriptionText!.Value);
            Assert.Equal(before, hub.Wallet.GetBalance(Moravel.Game.Economy.CurrencyId.Coins));
            Assert.Equal(0, coins.lastTypeClaim);
            // A failed claim leaves the gift and its type untouched, so the player can try again.
            Assert.True(friends.HasClaimableGifts());
        }
        // Holds for all three answers: a path that left the loading overlay up would block the
        // game after the claim.
        Assert.False(hub.Game.hudVC!.simpleLoadingScreenVc!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_boss_fight_button_is_hidden_while_nothing_invites_to_one()
    {
        var (hub, _) = Hub(done => done([], null));
        Assert.False(Open(hub).bossFightButton!.SceneObject.ActiveSelf);
    }
}
