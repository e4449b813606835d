using Moravel.Engine.Input;
using Moravel.Game.Economy;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// The shop's store packs through the test store's sheet, answered by taps and the back key: Buy grants the pack once,
/// Cancel, Fail payment and the back key charge nothing, and after each the busy overlay is gone and the game answers;
/// a pack bought just before the window closes, its grant not yet there, arrives exactly once after the restart.
/// </summary>
[Collection(JourneyCollection.Name)]
public sealed class StoreJourney(ITestOutputHelper output)
{
    private const string Pack = "€1.99";
    private const string Failed = "The payment failed. You have not been charged.";

    [Fact]
    public void A_pack_bought_with_buy_is_granted_once_cancel_fail_and_the_back_key_charge_nothing_and_a_quit_before_the_grant_grants_once_after_the_restart()
    {
        using var j = Journey.Start("store", output);
        j.WaitUntilShown("Welcome to Moravel", 1200).Tap("Start").WaitUntilShown("SOLDIERS");
        int Diamonds() => j.Game!.walletController!.GetBalance(CurrencyId.Diamonds);
        bool Busy() => j.Game!.hudVC!.simpleLoadingScreenVc!.SceneObject.ActiveSelf;
        var before = Diamonds();

        j.TapNamed("Shop").WaitUntilShown("Test store: purchases here are simulated and never charge money.").TapNamed("Tab4").WaitUntilShown("+100");

        // Buy: the sheet answers over the busy overlay; the pack arrives once and the shop answers again.
        j.Tap(Pack).WaitUntilShown("Buy (test)")
            .Check("no busy overlay lies over the sheet", !Busy())
            .Tap("Buy (test)").WaitUntilShown("Bought")
            .Check("the pack's 100 Diamonds arrived once", Diamonds() == before + 100)
            .Check("no busy overlay is left", !Busy())
            .Tap("Continue").WaitUntilGone("Bought")
            .WaitUntilShown("+100");
        before = Diamonds();

        // Cancel, Fail payment and the back key: the failure is said, nothing is charged or granted, the shop answers.
        foreach (var answer in new[] { "Cancel", "Fail payment", null })
        {
            j.Tap(Pack).WaitUntilShown("Buy (test)");
            if (answer != null) j.Tap(answer);
            else j.Key(Key.Escape);
            j.WaitUntilShown(Failed)
                .Check("the back key answered the sheet, not the game", !j.Screen.Shows("Leave the game?"))
                .Check("nothing was granted or charged", Diamonds() == before)
                .Check("no busy overlay is left", !Busy())
                .Tap("Continue").WaitUntilGone(Failed)
                .WaitUntilShown("+100");
        }
        j.Check("no purchase is left open", j.Game!.iapController!.IsPurchaseOpen == false);

        // Buy, and the window closed while the service's answer is on its way: the service has the purchase, the game
        // has granted nothing yet. The next login grants it once, and the one after that does not grant it again.
        j.Tap(Pack).WaitUntilShown("Buy (test)")
            .HoldReplies()
            .Tap("Buy (test)")
            .Check("the service's answer is on its way", j.Game!.iapController!.store.IsRecording)
            .Check("nothing was granted before the answer", Diamonds() == before)
            .Restart().WaitUntilShown("Bought", 1200)
            .Check("the first pack was kept and the cut-off one arrived once", Diamonds() == before + 100)
            .Tap("Continue").WaitUntilGone("Bought")
            .Check("no purchase is left open", j.Game!.iapController!.IsPurchaseOpen == false)
            .Restart().WaitUntilShown("SOLDIERS", 1200).Wait(60)
            .Check("nothing is granted again after the next restart", Diamonds() == before + 100 && !j.Screen.Shows("Bought"));
    }
}
