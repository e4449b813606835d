using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Store;

/// <summary>
/// The offer wall's ledger of offer currency, one balance per account of the session. A spend of n succeeds only when
/// n is at most the balance, in one write with the check; it is kept under the caller's spend id, and the same spend id
/// again answers what it answered then without spending more. Currency is credited only by the offer wall's provider
/// (behind its key, each completion once, through the payment check) or by the operator; never by a player.
/// </summary>
public static class OfferWallOperations
{
    /// <summary>The most one balance may hold.</summary>
    public const int MaxBalance = 1_000_000_000;

    /// <summary>The operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/" + StoreRoutes.OfferWallBalance, OperationAccess.Session, GetBalance),
        new("/" + StoreRoutes.OfferWallSpend, OperationAccess.Session, Spend),
        new("/" + StoreRoutes.ProviderCompleteOffer, OperationAccess.Provider, CompleteFromProvider),
        new("/Admin/CreditOfferWall", OperationAccess.Operator, CreditFromOperator),
    ];

    private static ValueTask<JsonObject> GetBalance(OperationContext context)
    {
        var accountId = context.Caller.Id;
        var balance = context.Service.Database.Read(c => BalanceOf(c, null, accountId));
        return ValueTask.FromResult(StoreOperations.Reply(new OfferWallBalanceResult(balance), StoreProtocolJson.Default.OfferWallBalanceResult));
    }

    private static async ValueTask<JsonObject> Spend(OperationContext context)
    {
        var request = context.Body.Read(StoreProtocolJson.Default.OfferWallSpendRequest);
        var spendId = StoreOperations.CheckedId(request.SpendId, "SpendId");
        if (request.Amount <= 0) throw ApiException.InvalidField("Amount", "Amount must be at least 1.");
        var (accountId, now, amount) = (context.Caller.Id, context.Service.NowMs, request.Amount);
        var result = await context.Service.Database.WriteAsync((c, tx) =>
        {
            var earlier = Sql.Query(c, tx, "SELECT spent, balance_after FROM offer_wall_spends WHERE account_id = $a AND spend_id = $s;",
                r => new OfferWallSpendResult(spendId, r.GetInt32(0), r.GetInt32(1), true), ("$a", accountId), ("$s", spendId));
            if (earlier.Count == 1) return earlier[0];
            var balance = BalanceOf(c, tx, accountId);
            if (amount > balance)
                throw new ApiException(PlayFabErrorCode.InsufficientFunds, $"The balance of {balance} does not cover a spend of {amount}; nothing was spent.");
            var after = balance - amount;
            Sql.Execute(c, tx, "UPDATE offer_wall_balances SET balance = $b WHERE account_id = $a;", ("$b", after), ("$a", accountId));
            Sql.Execute(c, tx, "INSERT INTO offer_wall_spends (account_id, spend_id, spent, balance_after, created_ms) VALUES ($a, $s, $n, $b, $now);",
                ("$a", accountId), ("$s", spendId), ("$n", amount), ("$b", after), ("$now", now));
            return new OfferWallSpendResult(spendId, amount, after, false);
        });
        return StoreOperations.Reply(result, StoreProtocolJson.Default.OfferWallSpendResult);
    }

    /// <summary>The provider reports that a player completed an offer: credited once per completion id, as the payment check says.</summary>
    private static async ValueTask<JsonObject> CompleteFromProvider(OperationContext context)
    {
        var request = context.Body.Read(StoreProtocolJson.Default.ProviderCompleteOfferRequest);
        var completionId = StoreOperations.CheckedId(request.CompletionId, "CompletionId");
        var playerId = StoreOperations.CheckedId(request.PlayFabId, "PlayFabId");
        var (offer, now, payments) = (request.Offer, context.Service.NowMs, context.Service.Payments);
        var result = await context.Service.Database.WriteAsync((c, tx) =>
        {
            var account = AccountStore.FindByPlayerId(c, tx, playerId)
                ?? throw new ApiException(PlayFabErrorCode.AccountNotFound, "No account has this player id.");
            var earlier = Sql.Query(c, tx, "SELECT account_id, credited, balance_after FROM offer_wall_completions WHERE completion_id = $id;",
                r => (Account: r.GetInt64(0), Result: new OfferWallCompleteOfferResult(r.GetInt32(1), r.GetInt32(2))), ("$id", completionId));
            if (earlier.Count == 1)
            {
                // Reported again (the provider's answer was lost): credited the first time only.
                if (earlier[0].Account != account.Id) throw ApiException.InvalidField("CompletionId", "this completion was reported for another player.");
                return earlier[0].Result;
            }
            var credit = payments.CheckOfferCompletion(offer);
            var balance = Credit(c, tx, account.Id, credit);
            Sql.Execute(c, tx,
                "INSERT INTO offer_wall_completions (completion_id, account_id, offer, credited, balance_after, created_ms) VALUES ($id, $a, $o, $n, $b, $now);",
                ("$id", completionId), ("$a", account.Id), ("$o", offer), ("$n", credit), ("$b", balance), ("$now", now));
            return new OfferWallCompleteOfferResult(credit, balance);
        });
        return StoreOperations.Reply(result, StoreProtocolJson.Default.OfferWallCompleteOfferResult);
    }

    /// <summary>Credits offer currency as the wall's advertisers would, also while the player is away ({PlayFabId, Amount}).</summary>
    private static async ValueTask<JsonObject> CreditFromOperator(OperationContext context)
    {
        var playerId = context.Body.RequiredString("PlayFabId", 64);
        var amount = context.Body.OptionalInt32("Amount");
        if (amount <= 0) throw ApiException.InvalidField("Amount", "Amount must be at least 1.");
        var balance = await context.Service.Database.WriteAsync((c, tx) =>
        {
            var account = AccountStore.FindByPlayerId(c, tx, playerId)
                ?? throw new ApiException(PlayFabErrorCode.AccountNotFound, "No account has this player id.");
            return Credit(c, tx, account.Id, amount);
        });
        return StoreOperations.Reply(new OfferWallCompleteOfferResult(amount, balance), StoreProtocolJson.Default.OfferWallCompleteOfferResult);
    }

    private static int Credit(SqliteConnection c, SqliteTransaction tx, long accountId, int amount)
    {
        var after = (int)Math.Min((long)BalanceOf(c, tx, accountId) + amount, MaxBalance);
        Sql.Execute(c, tx,
            "INSERT INTO offer_wall_balances (account_id, balance) VALUES ($a, $b) ON CONFLICT (account_id) DO UPDATE SET balance = excluded.balance;",
            ("$a", accountId), ("$b", after));
        return after;
    }

    private static int BalanceOf(SqliteConnection c, SqliteTransaction? tx, long accountId) =>
        Convert.ToInt32(Sql.Scalar(c, tx, "SELECT balance FROM offer_wall_balances WHERE account_id = $a;", ("$a", accountId)) ?? 0L,
            System.Globalization.CultureInfo.InvariantCulture);
}
