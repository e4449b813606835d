namespace Moravel.Server.Store;

/// <summary>The tables of store purchases and of the offer wall's ledger.</summary>
public static class StoreSchema
{
    /// <summary>
    /// A store purchase is recorded once per store order (an order id belongs to the account that recorded it first)
    /// under an id the service draws; <c>confirmed_ms</c> is set once, when its owner confirms it. The offer wall keeps
    /// one balance per account and every successful spend under the caller's spend id, so a spend sent again answers
    /// what it answered the first time.
    /// </summary>
    public const string Sql = """
        CREATE TABLE store_purchases (
            id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            store_order_id TEXT NOT NULL UNIQUE,
            product_id TEXT NOT NULL,
            value_cents INTEGER NOT NULL,
            created_ms INTEGER NOT NULL,
            confirmed_ms INTEGER
        );
        CREATE INDEX store_purchases_unconfirmed ON store_purchases(account_id, created_ms) WHERE confirmed_ms IS NULL;
        CREATE TABLE offer_wall_balances (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            balance INTEGER NOT NULL CHECK (balance >= 0)
        );
        CREATE TABLE offer_wall_spends (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            spend_id TEXT NOT NULL,
            spent INTEGER NOT NULL,
            balance_after INTEGER NOT NULL,
            created_ms INTEGER NOT NULL,
            PRIMARY KEY (account_id, spend_id)
        );
        """;

    /// <summary>
    /// The test store's orders: drawn by the service for one account and one product, paid when the player buys on the
    /// test store's sheet. The provider's offer completions, each once under the provider's completion id.
    /// </summary>
    public const string TestPaymentsSql = """
        CREATE TABLE test_store_orders (
            id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            product_id TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            paid_ms INTEGER
        );
        CREATE INDEX test_store_orders_account ON test_store_orders(account_id);
        CREATE TABLE offer_wall_completions (
            completion_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            offer INTEGER NOT NULL,
            credited INTEGER NOT NULL,
            balance_after INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        );
        """;
}
