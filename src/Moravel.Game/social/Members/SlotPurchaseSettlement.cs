using Moravel.Game.Backend;

namespace Moravel.Game.Social.Members;

/// <summary>
/// Settles a member-slot purchase whose answer was lost: the stored slots are read back (a sync changes nothing), up
/// to <see cref="Attempts"/> times. At least the expected total means the purchase went through; fewer means it did
/// not and the diamonds go back. Never both, never neither: while no read succeeds the purchase stays pending and is
/// settled the next time the members are shown.
/// </summary>
public static class SlotPurchaseSettlement
{
    /// <summary>Reads tried before the purchase is left pending.</summary>
    public const int Attempts = 3;

    /// <summary>A purchase still waiting for its answer.</summary>
    public sealed record PendingPurchase(int ExpectedSlots, int Price);

    /// <summary>The purchase not yet settled, or null.</summary>
    public static PendingPurchase? Pending { get; private set; }

    /// <summary>Reads the slots back; <paramref name="done"/> gets true (taken), false (not taken) or null (still unknown, left pending).</summary>
    public static void Settle(AzureController azure, int expectedSlots, int price, Action<bool?> done)
    {
        Pending = new PendingPurchase(expectedSlots, price);
        Try(azure, expectedSlots, Attempts, done);
    }

    private static void Try(AzureController azure, int expectedSlots, int attemptsLeft, Action<bool?> done)
    {
        azure.RequestGuildExtraMemberSlots(0, syncOnly: true, outcome =>
        {
            if (outcome == AzureController.SlotsOutcome.Confirmed)
            {
                Pending = null;
                done(azure.latestReceivedExtraMemberSlots >= expectedSlots);
                return;
            }
            if (attemptsLeft > 1) Try(azure, expectedSlots, attemptsLeft - 1, done);
            else done(null);
        });
    }
}
