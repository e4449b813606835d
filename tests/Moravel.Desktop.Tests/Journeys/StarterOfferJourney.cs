using Moravel.Engine.Input;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Offers;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// The starter offer as a player meets it: it opens after the level-up screen of level 2 and waits on the map's
/// overlay with its time left; Cancel and Fail payment on the test store's sheet charge nothing and leave it running;
/// Buy grants its currencies and both of its soldiers once, ends it, and after a restart all of that is still so.
/// Level 2 comes from the developer overlay, which the operator of a standalone service opens to the account.
/// </summary>
[Collection(JourneyCollection.Name)]
public sealed class StarterOfferJourney(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Title = "Starter offer";
    private const string Failed = "The purchase did not go through. You have not been charged, and the offer is still open.";

    private OperatedService _service = null!;

    public async Task InitializeAsync() => _service = await OperatedService.StartAsync(testPayments: true);

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public void The_starter_offer_shows_at_level_two_and_is_granted_once_when_bought_and_not_by_cancel_or_a_failed_payment()
    {
        using var j = Journey.Start("starter-offer", output, null, _service.GameArgs);
        j.WaitUntilShown("Welcome to Moravel", 1200).Tap("Start").WaitUntilShown("MISSIONS", 1200)
            .Check("no starter offer before level 2", j.Screen.Named("StartPromotion").Count == 0);
        _service.MarkDeveloper(j.Game!.playfabController!.uid);
        j.Restart().WaitUntilShown("Daily reward", 1200).TapNamed("CloseButton").WaitUntilGone("Daily reward");

        int Balance(CurrencyId c) => j.Game!.walletController!.GetBalance(c);
        bool Busy() => j.Game!.hudVC!.simpleLoadingScreenVc!.SceneObject.ActiveSelf;
        string Roster() => Names(j.Game!.soldiersController!.soldiers.Select(s => s.name));

        // Level 2: the level-up screen's Continue opens the offer; closed, it waits on the overlay.
        j.LevelUpFromDeveloperOverlay().WaitUntilShown(Title)
            .Check("the offer runs for six hours", j.Game!.promotionsController!.IsStartDiscountAvailable())
            .TapNamed("CloseButton").WaitUntilGone(Title);
        while (j.Game!.navigationController!.GetTopMostViewController() != null) j.Key(Key.Escape);
        j.WaitUntilShown("MISSIONS").TapNamed("StartPromotion").WaitUntilShown(Title);
        var offered = j.Find<StartPromotionVC>()!.offer!.soldiers.Select(s => s.name).ToList();
        var before = TimedOffer.StartCurrencies.ToDictionary(c => c.Currency, c => Balance(c.Currency));
        var soldiers = Roster();
        var granted = Names(j.Game!.soldiersController!.soldiers.Select(s => s.name).Concat(offered));
        var price = j.Find<StartPromotionVC>()!.priceLabel!.Value;

        // Cancel and Fail payment: the failure is said, nothing is granted, the offer still runs.
        foreach (var answer in new[] { "Cancel", "Fail payment" })
        {
            j.Tap(price).WaitUntilShown("Buy (test)")
                .Tap(answer).WaitUntilShown(Failed)
                .Check("no busy overlay is left", !Busy())
                .Tap("Continue").WaitUntilGone(Failed)
                .WaitUntilShown(Title)
                .Check("nothing was granted", Roster() == soldiers && before.All(b => Balance(b.Key) == b.Value))
                .Check("the offer still runs", j.Game!.promotionsController!.IsStartDiscountAvailable());
        }

        // Buy: its currencies and both soldiers arrive once, and the offer ends.
        j.Tap(price).WaitUntilShown("Buy (test)")
            .Check("no busy overlay lies over the sheet", !Busy())
            .Tap("Buy (test)").WaitUntilShown("Bought")
            .Check("no busy overlay is left", !Busy())
            .Check($"both offered soldiers joined the roster, once (roster: {Roster()}; due: {granted})", Roster() == granted)
            .Check("the offer's currencies arrived once", Granted())
            .Check("the offer ended", !j.Game!.promotionsController!.IsStartDiscountAvailable())
            .Tap("Continue").WaitUntilGone("Bought");
        while (j.Game!.navigationController!.GetTopMostViewController() != null) j.Key(Key.Escape);
        j.WaitUntilShown("MISSIONS")
            .Check("the overlay no longer offers it", j.Screen.Named("StartPromotion").Count == 0);

        // After a restart: still granted once, still ended.
        j.Restart().WaitUntilShown("MISSIONS", 1200).Wait(30)
            .Check("the soldiers were kept, once", Roster() == granted)
            .Check("the currencies were kept, once", Granted())
            .Check("the offer stays ended", j.Screen.Named("StartPromotion").Count == 0 && !j.Game!.promotionsController!.IsStartDiscountAvailable());

        // The roster's names, each as often as it is there (an offered soldier may share a name with one already there).
        static string Names(IEnumerable<string> names) => string.Join(", ", names.Order(StringComparer.Ordinal));

        bool Granted() => TimedOffer.StartCurrencies.All(c => c.Currency == CurrencyId.Movement
            ? Balance(c.Currency) >= before[c.Currency] + c.Amount
            : Balance(c.Currency) == before[c.Currency] + c.Amount);
    }
}
