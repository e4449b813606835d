/*
 * Follows a coupon from the pending list to the player's wallet. Most tests swap in HeldCoupons,
 * which queues its answers until ReplyAll, so they can look at the state between a request and its
 * reply. The order under test is ask, remove, then grant: a reward is paid only after the service
 * confirms that the coupon is gone, which keeps one coupon from paying twice. The last test drives
 * the real backend client against a fake backend that answers within the call.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Game.Backend.Accounts;
using Moravel.Game.Economy;
using Moravel.Game.Tests.Backend;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Settings;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters for state
/// shared across games.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class CouponTests
{
    /// <summary>A coupon service whose replies wait until the test releases them.</summary>
    private sealed class HeldCoupons : ICouponService
    {
        public List<CouponData> Waiting { get; } = new();
        public Queue<Action> Replies { get; } = new();
        public List<string> Removals { get; } = new();
        /// <summary>
        /// Decides at reply time whether a removal works. Tests replace it between two checks to
        /// make the first fail and the next succeed.
        /// </summary>
        public Func<string, bool> RemovalSucceeds { get; set; } = _ => true;
        public int Asks { get; private set; }

        /// <summary>
        /// Copies the list when asked, so the reply shows the coupons as they were at that moment,
        /// even if a removal is answered before it.
        /// </summary>
        public void GetPendingCoupons(Action<bool, List<CouponData>?, string> callback)
        {
            Asks++;
            var snapshot = Waiting.ToList();
            Replies.Enqueue(() => callback(true, snapshot, ""));
        }

        /// <summary>
        /// The request is noted at once, but Waiting changes only when the reply runs. When
        /// RemovalSucceeds says no, the &amp;&amp; stops before RemoveAll and the coupon stays in
        /// the list. Removing a code a second time finds 0 entries and reports failure.
        /// </summary>
        public void RemovePendingCoupon(string code, Action<bool, string> callback)
        {
            Removals.Add(code);
            Replies.Enqueue(() =>
            {
                var ok = RemovalSucceeds(code) && Waiting.RemoveAll(c => c.code == code) == 1;
                callback(ok, ok ? "" : "gone");
            });
        }

        /// <summary>
        /// Answering a list request can make the game queue removal requests, so the count is read
        /// again on every turn and the loop goes on until these follow-up replies have run too.
        /// </summary>
        public void ReplyAll()
        {
            while (Replies.Count > 0) Replies.Dequeue()();
        }
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so the coupon does not depend on the
    /// document's lifetime.
    /// </summary>
    private static CouponData Coupon(string code, string content) => new(code, JsonDocument.Parse(content).RootElement.Clone());

    /// <summary>
    /// The service is swapped after Start, so Asks and Removals count only what the test itself
    /// sets off.
    /// </summary>
    private static (SpineGame Game, HeldCoupons Service) Started()
    {
        var game = new SpineGame().Start();
        var service = new HeldCoupons();
        game.Game.settingsController!.couponService = service;
        return (game, service);
    }

    [Fact]
    public void Gems_and_premium_are_granted_past_the_cap_once_the_coupon_is_removed()
    {
        var (game, service) = Started();
        var gc = game.Game;
        service.Waiting.Add(Coupon("GIFT1", """[{"type":"gems","amount":50},{"type":"premium","amount":7}]"""));
        var gems = gc.walletController!.GetBalance(CurrencyId.Diamonds);
        var premium = gc.progressController!.premiumExpiringTime.GetValue();

        gc.settingsController!.CheckForRedeemableCoupons();
        Assert.Equal(gems, gc.walletController.GetBalance(CurrencyId.Diamonds)); // nothing before the service answers
        service.ReplyAll();

        Assert.Equal(["GIFT1"], service.Removals);
        Assert.Equal(gems + 50, gc.walletController.GetBalance(CurrencyId.Diamonds));
        // Only checks that the expiry moved forward, not by how much.
        Assert.True(gc.progressController.premiumExpiringTime.GetValue() > premium);
        // The flag has to drop once the last reply is in, or later checks would be turned away.
        Assert.False(gc.settingsController.couponCheckRunning);
    }

    /// <summary>
    /// Three checks lead to only two requests: the second comes while the first is unanswered and
    /// is dropped. Had it asked as well, both replies would list A and B. The third runs after
    /// everything is settled, finds the list empty and grants nothing, so the total is 500 + 70 =
    /// 570.
    /// </summary>
    [Fact]
    public void Overlapping_checks_grant_each_coupon_once()
    {
        var (game, service) = Started();
        var gc = game.Game;
        service.Waiting.Add(Coupon("A", """[{"type":"coins","amount":500}]"""));
        service.Waiting.Add(Coupon("B", """[{"type":"coins","amount":70}]"""));
        var coins = gc.walletController!.GetBalance(CurrencyId.Coins);

        gc.settingsController!.CheckForRedeemableCoupons();
        gc.settingsController.CheckForRedeemableCoupons(); // the game came back to the front meanwhile
        service.ReplyAll();
        gc.settingsController.CheckForRedeemableCoupons();
        service.ReplyAll();

        Assert.Equal(2, service.Asks);
        Assert.Equal(["A", "B"], service.Removals);
        Assert.Equal(coins + 570, gc.walletController.GetBalance(CurrencyId.Coins));
    }

    /// <summary>
    /// If the reward were paid before the removal was confirmed, the coupon left on the server
    /// would pay again at the next check. Here the first round leaves the balance as it was, and
    /// the second adds the 3 exactly once.
    /// </summary>
    [Fact]
    public void A_failed_removal_grants_nothing_and_the_coupon_comes_back_next_time()
    {
        var (game, service) = Started();
        var gc = game.Game;
        service.Waiting.Add(Coupon("X", """[{"type":"medkits","amount":3}]"""));
        service.RemovalSucceeds = _ => false;
        var kits = gc.walletController!.GetBalance(CurrencyId.MedKit);

        gc.settingsController!.CheckForRedeemableCoupons();
        service.ReplyAll();
        Assert.Equal(kits, gc.walletController.GetBalance(CurrencyId.MedKit));

        service.RemovalSucceeds = _ => true;
        gc.settingsController.CheckForRedeemableCoupons();
        service.ReplyAll();
        Assert.Equal(kits + 3, gc.walletController.GetBalance(CurrencyId.MedKit));
    }

    /// <summary>
    /// Kinds are matched by exact case, so "Gems" is unknown although "gems" is valid. One unknown
    /// entry holds back the whole coupon, even with a valid coins entry beside it, because removing
    /// it would lose the part that cannot be paid.
    /// </summary>
    [Fact]
    public void A_coupon_of_a_kind_this_game_does_not_know_stays_on_the_server_and_nothing_is_saved()
    {
        var (game, service) = Started();
        var gc = game.Game;
        service.Waiting.Add(Coupon("NEW", """[{"type":"Gems","amount":1},{"type":"coins","amount":5}]"""));
        // Lets saves from the start-up finish first; otherwise SaveInFlight could be true at the
        // end for a reason unrelated to coupons.
        game.FinishSaves();

        gc.settingsController!.CheckForRedeemableCoupons();
        service.ReplyAll();

        Assert.Empty(service.Removals);
        Assert.Single(service.Waiting);
        Assert.False(gc.SaveInFlight);
    }

    [Theory]
    [InlineData("GIFT", true)]
    [InlineData("OTHER", false)] // the service removed another coupon: this one is not granted
    public void The_backend_client_removes_by_code_and_succeeds_only_on_that_code(string removed, bool granted)
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var backend = new FakeBackend();
        gc.playfabController!.Backend = backend;
        gc.playfabController.entityUid = "E1";
        // The list arrives as a JSON string inside FunctionResult and has to be parsed a second
        // time, while the removal answer is a plain object. Calls other than the list request get
        // the removal answer.
        backend.Default = (operation, request) =>
            request["FunctionName"]?.GetValue<string>() == "getCouponsForPlayer"
                ? """{"FunctionResult":"[{\"code\":\"GIFT\",\"content\":[{\"type\":\"gems\",\"amount\":5}]}]"}"""
                : "{\"FunctionResult\":{\"removed\":\"" + removed + "\"}}";
        var gems = gc.walletController!.GetBalance(CurrencyId.Diamonds);

        gc.settingsController!.CheckForRedeemableCoupons();

        // The backend answers within the call, so the removal is already the last recorded request
        // and no replies need releasing.
        var removal = backend.Calls.Last().Request;
        Assert.Equal("removeCouponsForPlayer", removal["FunctionName"]!.GetValue<string>());
        Assert.Equal("GIFT", ((JsonObject)removal["FunctionParameter"]!)["code"]!.GetValue<string>());
        Assert.Equal(gems + (granted ? 5 : 0), gc.walletController.GetBalance(CurrencyId.Diamonds));
    }
}
