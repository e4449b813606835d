namespace Moravel.Server.Storage;

/// <summary>The ordered schema migrations of the service database; each runs once, in its own transaction.</summary>
public static class Migrations
{
    /// <summary>The migrations by version, oldest first. Never edit a shipped entry: add a new one.</summary>
    public static IReadOnlyList<(int Version, string Sql)> All { get; } =
    [
        (1, """
            CREATE TABLE accounts (
                id INTEGER PRIMARY KEY,
                player_id TEXT NOT NULL UNIQUE,
                entity_id TEXT NOT NULL UNIQUE,
                display_name TEXT UNIQUE COLLATE NOCASE,
                created_ms INTEGER NOT NULL,
                last_login_ms INTEGER NOT NULL,
                banned INTEGER NOT NULL DEFAULT 0,
                data_version INTEGER NOT NULL DEFAULT 0,
                total_value_usd_cents INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE login_links (
                kind TEXT NOT NULL,
                key TEXT NOT NULL,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                device_model TEXT,
                os TEXT,
                PRIMARY KEY (kind, key)
            );
            CREATE INDEX login_links_account ON login_links(account_id);
            CREATE TABLE email_logins (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                email TEXT NOT NULL UNIQUE COLLATE NOCASE,
                username TEXT NOT NULL UNIQUE COLLATE NOCASE,
                password_hash TEXT NOT NULL
            );
            CREATE TABLE contact_emails (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                email TEXT NOT NULL
            );
            CREATE TABLE sessions (
                ticket_hash BLOB PRIMARY KEY,
                entity_token_hash BLOB NOT NULL UNIQUE,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                expires_ms INTEGER NOT NULL
            );
            CREATE INDEX sessions_account ON sessions(account_id);
            CREATE INDEX sessions_expiry ON sessions(expires_ms);
            CREATE TABLE user_data (
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                key TEXT NOT NULL,
                value TEXT NOT NULL,
                public INTEGER NOT NULL DEFAULT 0,
                updated_ms INTEGER NOT NULL,
                PRIMARY KEY (account_id, key)
            );
            CREATE TABLE coupons (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                code TEXT NOT NULL,
                content TEXT NOT NULL,
                created_ms INTEGER NOT NULL,
                UNIQUE (account_id, code)
            );
            CREATE TABLE push_registrations (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                device_token TEXT NOT NULL,
                updated_ms INTEGER NOT NULL
            );
            CREATE TABLE groups (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL UNIQUE COLLATE NOCASE,
                created_ms INTEGER NOT NULL
            );
            CREATE TABLE group_members (
                group_id TEXT NOT NULL REFERENCES groups(id) ON DELETE CASCADE,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                role_id TEXT NOT NULL,
                joined_ms INTEGER NOT NULL,
                PRIMARY KEY (group_id, account_id)
            );
            CREATE INDEX group_members_account ON group_members(account_id);
            CREATE TABLE group_applications (
                group_id TEXT NOT NULL REFERENCES groups(id) ON DELETE CASCADE,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                expires_ms INTEGER NOT NULL,
                PRIMARY KEY (group_id, account_id)
            );
            CREATE INDEX group_applications_account ON group_applications(account_id);
            CREATE TABLE group_invitations (
                group_id TEXT NOT NULL REFERENCES groups(id) ON DELETE CASCADE,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                expires_ms INTEGER NOT NULL,
                PRIMARY KEY (group_id, account_id)
            );
            CREATE TABLE group_objects (
                group_id TEXT NOT NULL REFERENCES groups(id) ON DELETE CASCADE,
                name TEXT NOT NULL,
                data TEXT NOT NULL,
                PRIMARY KEY (group_id, name)
            );
            CREATE TABLE guild_scores (
                group_id TEXT PRIMARY KEY REFERENCES groups(id) ON DELETE CASCADE,
                name TEXT NOT NULL,
                score INTEGER NOT NULL,
                badge_id INTEGER NOT NULL,
                badge_fg_id INTEGER NOT NULL,
                badge_bg_id INTEGER NOT NULL,
                updated_ms INTEGER NOT NULL
            );
            CREATE TABLE friends (
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                friend_account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                tags TEXT NOT NULL DEFAULT '',
                created_ms INTEGER NOT NULL,
                PRIMARY KEY (account_id, friend_account_id)
            );
            """),
        (2, Functions.SocialSchema.Sql),
        (3, Functions.SocialSchema.ProgressBatchesSql),
        (4, Functions.SocialSchema.ModeratorsSql),
        (5, """
            CREATE TABLE recovery_tokens (
                token_hash BLOB PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                expires_ms INTEGER NOT NULL
            );
            CREATE INDEX recovery_tokens_account ON recovery_tokens(account_id);
            """),
        (6, Functions.SocialSchema.GuildAdministrationSql),
        (7, Functions.SocialSchema.BannedIndexSql),
        (8, DeveloperStore.Sql),
        (9, Store.StoreSchema.Sql),
        (10, """
            CREATE TABLE push_messages (
                id INTEGER PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                device_token TEXT NOT NULL,
                subject TEXT NOT NULL,
                message TEXT NOT NULL,
                created_ms INTEGER NOT NULL
            );
            CREATE INDEX push_messages_recipient ON push_messages(account_id, device_token);
            """),
        (11, Functions.SocialSchema.RankBucketsSql),
        (12, Store.StoreSchema.TestPaymentsSql),
        (13, Functions.SocialSchema.GuildProgressHoursSql),
        (14, Functions.SocialSchema.SlotChargesSql),
        (15, Functions.SocialSchema.OwnRecordsSql),
        (16, Operations.AnalyticsOperations.SchemaSql),
        (17, PushMessageStore.NeverReusedIdsSql),
        (18, Functions.SocialSchema.NameIndexSql),
        (19, Functions.SocialSchema.GiftClaimsSql),
        (20, Functions.SocialSchema.RankedTotalsSql),
        (21, Functions.SocialSchema.ChatSizesSql),
    ];
}
