/*
 * Runs purchases and the offer wall of a game client against a LocalService started for each test.
 * A Client builds the hub, logs in, loads saved records and attaches the store and the offer wall;
 * a test then starts a purchase or an offer and calls Until, which steps the engine until the
 * result is there. A quit is played by leaving one Client and building another for the same device
 * from saved data, while the service keeps its own ledger. Settle gives a late second grant the
 * chance to show before balances are checked.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Moravel.Engine.Timing;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core.Config;
using Moravel.Game.Economy;
using Moravel.Game.Tests.Backend;

namespace Moravel.Game.Tests.Economy;

/// <summary>
/// Store purchases and the offer wall against the real service in this process: the service records and confirms
/// purchases and keeps the offer currency; a purchase or a spend cut off by a quit arrives exactly once after the next login.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class StoreServiceTests
{
    /// <summary>One start of the game: a hub, a logged-in backend client and the store on the service's ledger.</summary>
    private sealed class Client
    {
        /// <summary>
        /// Logs in before the saved records are loaded and the store is attached, because store and
        /// offer wall talk to the service as this account. Without the optional records the client
        /// starts as a new player. A transport lets a test disturb the connection.
        /// </summary>
        public Client(LocalService service, string device, IAPControllerSaveData? purchases = null, WalletControllerSaveData? wallet = null,
            AdControllerSaveData? ads = null, HttpMessageHandler? transport = null)
        {
            Hub = new EconomyHub().WithScreens();
            var game = Hub.Game;
            var scene = Hub.Host.Scene;
            game.configController = scene.CreateObject("Config").AddComponent<ConfigController>();
            game.configController.featureOfferwallEnabled = true;
            game.playfabController = scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
            game.playfabController.gameController = game;
            // Answers are posted to the engine's dispatcher and handled when the engine steps. The
            // same dispatcher tracks the work, which is how Until can read the calls under way
            // from WorkInFlight.
            Backend = new HttpGameBackend(service.Address, Hub.Host.Engine.Dispatcher.Post, transport) { WorkTracker = Hub.Host.Engine.Dispatcher };
            game.playfabController.Backend = Backend;
            var loggedIn = false;
            Backend.Call("Client/LoginWithCustomID", new JsonObject { ["CustomId"] = device, ["CreateAccount"] = true }, reply =>
            {
                PlayerId = reply.GetProperty("PlayFabId").GetString()!;
                game.playfabController.TakeDeveloperMark(reply);
                loggedIn = true;
            }, e => throw new InvalidOperationException(e.ErrorMessage));
            Assert.True(Until(() => loggedIn), "login");
            // The saved balances go in before the store starts, so a purchase granted later adds
            // to them and is not overwritten by the load.
            if (wallet != null) Hub.Wallet.LoadSaveGame(wallet);
            if (ads != null) game.adController!.LoadSaveGame(ads);
            Iap = scene.CreateObject("IAPController").AddComponent<IAPController>();
            Iap.gameController = game;
            game.iapController = Iap;
            // The purchase record comes before the service and the initialisation, so the store
            // starts out knowing which transactions were already granted.
            Iap.LoadSaveGame(purchases);
            Iap.AttachService();
            Iap.SetupSKUids();
            Iap.InitializePurchasing();
            Tapjoy.wall.AttachService(() => game.playfabController.Backend, () => service.OfferProvider, () => PlayerId, Hub.Host.Engine.Dispatcher.Post);
        }

        public EconomyHub Hub { get; }
        public string PlayerId { get; private set; } = "";
        public HttpGameBackend Backend { get; }
        public IAPController Iap { get; }
        public TapjoyController Tapjoy => Hub.Game.adController!.tapjoyController!;
        public int Diamonds => Hub.Wallet.GetBalance(CurrencyId.Diamonds);

        private MainThreadDispatcher Dispatcher => Hub.Host.Engine.Dispatcher;

        /// <summary>
        /// Steps the engine (which delivers the service's answers) until the condition holds. Before each step it waits
        /// for the answers to the calls under way, so an answer lands on the next step however slow the machine is; the
        /// time limit only ends a call that hangs.
        /// </summary>
        public bool Until(Func<bool> condition, double seconds = 60)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                // The limit covers the whole call, not one step: each wait gets only the time that
                // remains.
                var left = TimeSpan.FromSeconds(seconds) - watch.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                // Read before the wait: when nothing was under way and nothing queued, the wait
                // returns at once, and without the short sleep below the loop would step at full
                // speed.
                var idle = Dispatcher.WorkInFlight == 0 && Dispatcher.Pending == 0;
                // False here means a call was still unanswered when the time ran out, so the
                // caller's assertion fails and the test does not hang.
                if (!SpinWait.SpinUntil(() => Dispatcher.WorkInFlight == 0, left)) return false;
                Hub.Host.Step();
                if (idle) Thread.Sleep(1); // the offer provider's calls are not counted as work under way
            }
            return true;
        }

        /// <summary>Steps until every call under way was answered and its answer handled, so an answer that should not come would have come.</summary>
        public void Settle() =>
            Assert.True(Until(() => Dispatcher.WorkInFlight == 0 && Dispatcher.Pending == 0), "the calls under way were answered");

        /// <summary>The service's list of this account's unconfirmed purchases.</summary>
        public List<string> ServiceUnconfirmed()
        {
            // Stays null until the answer arrives, which keeps an empty list apart from no answer
            // yet.
            List<string>? ids = null;
            Backend.Call(StoreRoutes.ListUnconfirmedPurchases, new ListUnconfirmedPurchasesRequest(),
                StoreProtocolJson.Default.ListUnconfirmedPurchasesRequest, StoreProtocolJson.Default.ListUnconfirmedPurchasesResult,
                r => ids = [.. r.Purchases.Select(p => p.PurchaseId)], e => throw new InvalidOperationException(e.ErrorMessage));
            Assert.True(Until(() => ids != null));
            return ids!;
        }

        /// <summary>
        /// Spends offer currency straight on the service, past the game's ad controller, so the
        /// service's balance drops while the wallet gets nothing. That is the state a spend leaves
        /// behind when its answer is lost.
        /// </summary>
        public OfferWallSpendResult SpendOnService(string spendId, int amount)
        {
            OfferWallSpendResult? result = null;
            Backend.Call(StoreRoutes.OfferWallSpend, new OfferWallSpendRequest(spendId, amount),
                StoreProtocolJson.Default.OfferWallSpendRequest, StoreProtocolJson.Default.OfferWallSpendResult,
                r => result = r, e => throw new InvalidOperationException(e.ErrorMessage));
            Assert.True(Until(() => result != null));
            return result!;
        }
    }

    /// <summary>
    /// Where the first start ends: with everything done, after the service recorded the purchase
    /// but before the game heard of it, or after the grant but before the confirmation.
    /// </summary>
    public enum Cut { None, QuitBeforeGrant, QuitBeforeConfirm }

    /// <summary>A purchase completed at the store, cut off any way, is granted exactly once over two further starts, and the service ends with nothing unconfirmed.</summary>
    [Theory]
    [InlineData(Cut.None)]
    [InlineData(Cut.QuitBeforeGrant)]
    [InlineData(Cut.QuitBeforeConfirm)]
    public async Task A_purchase_cut_off_by_a_quit_is_granted_exactly_once_after_the_next_login(Cut cut)
    {
        await using var service = await LocalService.StartAsync();
        var first = new Client(service, "buyer");
        var start = first.Diamonds;
        // Holding the purchase keeps the order open, so the test decides when and how it ends.
        first.Iap.store.holdPurchases = true;
        first.Iap.Purchase(StoreCatalogue.LargeMoneyPack);
        Assert.True(first.Until(() => first.Iap.store.open != null), "the service opened the order");
        // Has to be set before CompleteOpen, which sets off the recording and the grant that this
        // flag stops short of the confirmation.
        first.Iap.store.stopBeforeConfirmation = cut == Cut.QuitBeforeConfirm;
        first.Iap.store.CompleteOpen(StorePurchaseOutcome.Completed, notify: cut != Cut.QuitBeforeGrant);
        // With notify off no diamonds arrive to wait for, so the end of the recording is the
        // signal; otherwise it is the pack's 600 diamonds.
        if (cut == Cut.QuitBeforeGrant) Assert.True(first.Until(() => !first.Iap.store.IsRecording));
        else Assert.True(first.Until(() => first.Diamonds == start + 600), "granted at once");
        first.Settle();
        Assert.Equal(cut == Cut.None ? 0 : 1, first.ServiceUnconfirmed().Count);

        // What is saved depends on the cut. After QuitBeforeGrant the wallet holds start, and the
        // replay adds 600. After QuitBeforeConfirm it already holds start + 600, and the replay
        // must confirm without paying again.
        var purchases = first.Iap.GetSaveData();
        var wallet = first.Hub.Wallet.GetSaveData();
        // The second pass starts from the first pass's saves, so a purchase granted again on each
        // start would show as start + 1200.
        for (var restart = 0; restart < 2; restart++)
        {
            var next = new Client(service, "buyer", purchases, wallet);
            next.Iap.ReplayUnconfirmed();
            Assert.True(next.Until(() => next.ServiceUnconfirmed().Count == 0), "confirmed after the login");
            next.Settle();
            Assert.Equal(start + 600, next.Diamonds);
            Assert.True(next.Iap.isPayingUser);
            Assert.False(next.Iap.IsPurchaseOpen);
            (purchases, wallet) = (next.Iap.GetSaveData(), next.Hub.Wallet.GetSaveData());
        }
    }

    /// <summary>Delivers every request, but loses the answer to the first purchase record (the connection breaks after the service acted).</summary>
    private sealed class LosesFirstRecordAnswer() : DelegatingHandler(new SocketsHttpHandler())
    {
        public int Records;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The request is sent and answered first, so the service has already acted when the
            // exception is thrown. Throwing earlier would test a request that did not arrive.
            var reply = await base.SendAsync(request, cancellationToken);
            // Other paths drop out before the increment, so Records counts record requests alone.
            // The first, at 1, loses its answer; the repeat, at 2, gets through.
            if (request.RequestUri!.AbsolutePath.EndsWith(StoreRoutes.CompleteTestOrder, StringComparison.Ordinal) && Interlocked.Increment(ref Records) == 1)
            {
                reply.Dispose();
                throw new HttpRequestException("The connection broke before the answer.");
            }
            return reply;
        }
    }

    [Fact]
    public async Task A_record_whose_answer_was_lost_is_sent_again_and_makes_one_purchase()
    {
        await using var service = await LocalService.StartAsync();
        var transport = new LosesFirstRecordAnswer();
        var client = new Client(service, "flaky", transport: transport);
        var start = client.Diamonds;

        client.Iap.Purchase(StoreCatalogue.LargeMoneyPack);

        Assert.True(client.Until(() => client.Diamonds == start + 600));
        client.Settle();
        // One lost answer and one repeat: two records sent, yet the checks below find 600
        // diamonds, nothing unconfirmed and a single granted transaction.
        Assert.Equal(2, transport.Records);
        Assert.Equal(start + 600, client.Diamonds);
        Assert.Empty(client.ServiceUnconfirmed());
        var granted = client.Iap.GetSaveData().grantedTransactions;
        Assert.Single(granted);
        Assert.Equal(32, granted[0].Length);
    }

    [Fact]
    public async Task With_the_service_unreachable_the_store_sells_nothing_and_a_purchase_on_the_sheet_fails_uncharged()
    {
        await using var service = await LocalService.StartAsync();
        var client = new Client(service, "offline");
        Assert.Equal("€9.99", client.Iap.GetIAPPrice(StoreCatalogue.LargeMoneyPack));
        var outcomes = new List<bool>();
        var listener = new Listener(outcomes);
        client.Hub.Game.navigationController!.vcStack.Add(listener);
        client.Iap.store.holdPurchases = true;
        client.Iap.Purchase(StoreCatalogue.LargeMoneyPack);
        Assert.True(client.Until(() => client.Iap.store.open != null), "the service opened the order");

        // Stopping the service once the order is open makes the failure fall on the recording,
        // after the purchase was completed on the sheet.
        await service.StopAsync();
        client.Iap.store.CompleteOpen(StorePurchaseOutcome.Completed);
        Assert.True(client.Until(() => outcomes.Count == 1, 30));

        Assert.Equal([false], outcomes);
        Assert.Equal(20, client.Diamonds);
        Assert.False(client.Iap.isPayingUser);
        Assert.False(client.Iap.IsPurchaseOpen);
        Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Shop.ShopNotAvailable, client.Iap.GetIAPPrice(StoreCatalogue.LargeMoneyPack));
        // Fails without a step of the engine: the second false is in the list as soon as Purchase
        // returns.
        client.Iap.Purchase(StoreCatalogue.SmallMoneyPack);
        Assert.Equal([false, false], outcomes);
    }

    /// <summary>A standalone service takes no purchases and completes no offers by default: the shop says so, nothing is granted.</summary>
    [Fact]
    public async Task On_a_service_without_test_payments_the_shop_sells_nothing_and_says_so()
    {
        await using var service = await LocalService.StartAsync(testPayments: false);
        var client = new Client(service, "standalone");
        var outcomes = new List<bool>();
        client.Hub.Game.navigationController!.vcStack.Add(new Listener(outcomes));

        // Already true once the client is built, before a purchase has been tried.
        Assert.True(client.Iap.ServerTakesNoPurchases);
        Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Shop.NotOnThisServer, client.Iap.GetIAPPrice(StoreCatalogue.LargeMoneyPack));
        client.Iap.Purchase(StoreCatalogue.LargeMoneyPack);
        var failed = new List<string>();
        client.Tapjoy.wall.OnCompleteFailed = failed.Add;
        client.Tapjoy.wall.CompleteOffer(2);
        // The refused offer shows up through OnCompleteFailed, so this waits for it before
        // checking that the wall's balance stayed at 0.
        Assert.True(client.Until(() => failed.Count == 1));
        client.Settle();

        Assert.Equal([false], outcomes);
        Assert.Equal(20, client.Diamonds);
        Assert.False(client.Iap.IsPurchaseOpen);
        Assert.Empty(client.ServiceUnconfirmed());
        Assert.Equal(0, client.Tapjoy.wall.Balance);
    }

    /// <summary>
    /// Put on the screen stack to be told how a purchase ended. It keeps the success flags in order
    /// of arrival, so a list of one also shows that the result was told once.
    /// </summary>
    private sealed class Listener(List<bool> outcomes) : Moravel.Game.Core.Ui.Screens.ViewController, IPurchaseOutcomeListener
    {
        public void OnPurchaseCompleted(bool success, string skuId) => outcomes.Add(success);
    }

    [Fact]
    public async Task A_test_offer_becomes_diamonds_through_the_service_ledger()
    {
        await using var service = await LocalService.StartAsync();
        var client = new Client(service, "walls");
        client.Tapjoy.Setup(true);
        Assert.True(client.Until(() => client.Tapjoy.IsOfferwallAvailable()));
        var start = client.Diamonds;

        // Offer 2 pays 40, which the game turns into 40 diamonds by a spend on the service. That
        // leaves the wall at 0 and no spend pending.
        client.Tapjoy.wall.CompleteOffer(2);

        Assert.True(client.Until(() => client.Diamonds == start + 40));
        client.Settle();
        Assert.Equal(start + 40, client.Diamonds);
        Assert.Null(client.Hub.Game.adController!.pendingOfferSpend);
        Assert.Equal(0, client.Tapjoy.wall.Balance);
    }

    /// <summary>The service spent, the game quit before crediting: the saved spend is sent again at the next connection and credited once.</summary>
    [Fact]
    public async Task A_spend_whose_answer_was_lost_is_credited_once_at_the_next_connection()
    {
        await using var service = await LocalService.StartAsync();
        var first = new Client(service, "walls");
        first.Tapjoy.wall.holdAnswers = true; // the first start never converts by itself
        first.Tapjoy.wall.CompleteOffer(1);
        Assert.True(first.Until(() => first.Tapjoy.wall.Balance == 15));
        // The service gives up the 15 under this id and the first client's game is not told, so
        // its wallet is saved without them.
        Assert.Equal(0, first.SpendOnService("lost-answer", 15).Balance);
        var wallet = first.Hub.Wallet.GetSaveData();
        // The record of a spend that was sent but not credited. Id and amount match the spend
        // above, so the service can answer it as the same spend although its balance is 0 by now.
        var ads = new AdControllerSaveData { offerSpendId = "lost-answer", offerSpendAmount = 15 };

        var next = new Client(service, "walls", wallet: wallet, ads: ads);
        // Read before Setup, because connecting sends the saved spend.
        var start = next.Diamonds;
        next.Tapjoy.Setup(true);
        Assert.True(next.Until(() => next.Hub.Game.adController!.pendingOfferSpend == null));
        // Asks for the balance once more after the credit, so a second conversion would have its
        // chance to show before the check.
        next.Tapjoy.RequestBalance();
        next.Settle();

        Assert.Equal(start + 15, next.Diamonds);
    }
}
