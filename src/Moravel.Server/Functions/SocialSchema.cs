namespace Moravel.Server.Functions;

/// <summary>The tables of the social functions: chat, guild data, portals, challenge boards, gifts, referrals and leaderboards.</summary>
public static class SocialSchema
{
    /// <summary>The migration that creates them.</summary>
    public const string Sql = """
        CREATE TABLE chat_messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            channel TEXT NOT NULL,
            sender_player_id TEXT NOT NULL,
            sender_name TEXT NOT NULL,
            message TEXT NOT NULL,
            ts INTEGER NOT NULL
        );
        CREATE INDEX chat_messages_channel ON chat_messages(channel, id);
        CREATE TABLE chat_hides (
            message_id INTEGER NOT NULL REFERENCES chat_messages(id) ON DELETE CASCADE,
            player_id TEXT NOT NULL,
            PRIMARY KEY (message_id, player_id)
        );
        CREATE TABLE guild_general (
            group_id TEXT PRIMARY KEY REFERENCES groups(id) ON DELETE CASCADE,
            extra_member_slots INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE guild_portals (
            uuid TEXT PRIMARY KEY,
            group_id TEXT NOT NULL REFERENCES groups(id) ON DELETE CASCADE,
            owner_account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            owner_player_id TEXT NOT NULL,
            owner_name TEXT NOT NULL,
            name TEXT NOT NULL,
            lat REAL NOT NULL,
            lon REAL NOT NULL,
            expire_ts INTEGER NOT NULL
        );
        CREATE INDEX guild_portals_group ON guild_portals(group_id);
        CREATE TABLE guild_boards (
            group_id TEXT PRIMARY KEY REFERENCES groups(id) ON DELETE CASCADE,
            board_idx INTEGER NOT NULL,
            season_idx INTEGER NOT NULL,
            last_season_board_idx INTEGER NOT NULL,
            challenges TEXT NOT NULL
        );
        CREATE TABLE guild_contributions (
            group_id TEXT NOT NULL REFERENCES groups(id) ON DELETE CASCADE,
            season_idx INTEGER NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            score INTEGER NOT NULL,
            PRIMARY KEY (group_id, season_idx, account_id)
        );
        CREATE TABLE pending_gifts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            recipient_account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            gift_type INTEGER NOT NULL,
            ts INTEGER NOT NULL,
            sender_player_id TEXT NOT NULL,
            sender_name TEXT NOT NULL
        );
        CREATE INDEX pending_gifts_recipient ON pending_gifts(recipient_account_id);
        CREATE TABLE gift_sends (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            last_ts INTEGER NOT NULL
        );
        CREATE TABLE referrals (
            referred_account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            referrer_account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            ts INTEGER NOT NULL
        );
        CREATE INDEX referrals_referrer ON referrals(referrer_account_id);
        CREATE TABLE leaderboard_scores (
            board_id TEXT NOT NULL,
            period TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            score INTEGER NOT NULL,
            PRIMARY KEY (board_id, period, account_id)
        );
        CREATE INDEX leaderboard_rank ON leaderboard_scores(board_id, period, score DESC);
        """;

    /// <summary>The migration that remembers which progress batches were counted, so a batch sent again counts once.</summary>
    public const string ProgressBatchesSql = """
        CREATE TABLE progress_batches (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            batch_id TEXT NOT NULL,
            ts INTEGER NOT NULL,
            PRIMARY KEY (account_id, batch_id)
        );
        """;

    /// <summary>The migration that keeps, per account, challenge type and clock hour, the guild progress it added.</summary>
    public const string GuildProgressHoursSql = """
        CREATE TABLE guild_progress_hours (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            challenge_type INTEGER NOT NULL,
            hour INTEGER NOT NULL,
            amount INTEGER NOT NULL,
            PRIMARY KEY (account_id, challenge_type, hour)
        );
        """;

    /// <summary>The migration that keeps the Diamonds each slot purchase charged, and when (the service's ledger of that price).</summary>
    public const string SlotChargesSql = """
        ALTER TABLE guild_slot_purchases ADD COLUMN diamonds INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE guild_slot_purchases ADD COLUMN charged_ms INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX guild_slot_purchases_buyer ON guild_slot_purchases(account_id, charged_ms);
        """;

    /// <summary>The migration that keeps the accounts an operator marked as chat moderators.</summary>
    public const string ModeratorsSql = """
        CREATE TABLE moderators (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE
        );
        """;

    /// <summary>
    /// The migration for guild administration: roles a guild created (the co-leaders), every slot purchase with its buyer,
    /// and the member-slot coupons a player redeemed and has not yet given to a guild.
    /// </summary>
    public const string GuildAdministrationSql = """
        CREATE TABLE group_roles (
            group_id TEXT NOT NULL REFERENCES groups(id) ON DELETE CASCADE,
            role_id TEXT NOT NULL,
            role_name TEXT NOT NULL,
            PRIMARY KEY (group_id, role_id)
        );
        CREATE TABLE guild_slot_purchases (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            group_id TEXT NOT NULL REFERENCES groups(id) ON DELETE CASCADE,
            account_id INTEGER REFERENCES accounts(id) ON DELETE SET NULL,
            slots INTEGER NOT NULL,
            source TEXT NOT NULL,
            total INTEGER NOT NULL,
            ts INTEGER NOT NULL
        );
        CREATE INDEX guild_slot_purchases_group ON guild_slot_purchases(group_id);
        CREATE TABLE guild_slot_credits (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            slots INTEGER NOT NULL,
            ts INTEGER NOT NULL
        );
        CREATE INDEX guild_slot_credits_account ON guild_slot_credits(account_id);
        """;

    /// <summary>The migration that lets a board leave out banned players without reading every account.</summary>
    public const string BannedIndexSql = """
        CREATE INDEX accounts_banned ON accounts(id) WHERE banned = 1;
        """;

    /// <summary>
    /// The index of display names by every run of three characters (SQLite's full-text trigram index, in any letter case),
    /// kept by triggers beside the accounts, so a search of three characters or more finds its names without reading every
    /// account.
    /// </summary>
    public const string NameIndexSql = """
        CREATE VIRTUAL TABLE account_names USING fts5(display_name, content='accounts', content_rowid='id', tokenize='trigram case_sensitive 0');
        INSERT INTO account_names (account_names) VALUES ('rebuild');
        CREATE TRIGGER account_names_in AFTER INSERT ON accounts WHEN new.display_name IS NOT NULL BEGIN
            INSERT INTO account_names (rowid, display_name) VALUES (new.id, new.display_name);
        END;
        CREATE TRIGGER account_names_out AFTER DELETE ON accounts WHEN old.display_name IS NOT NULL BEGIN
            INSERT INTO account_names (account_names, rowid, display_name) VALUES ('delete', old.id, old.display_name);
        END;
        CREATE TRIGGER account_names_move AFTER UPDATE OF display_name ON accounts BEGIN
            INSERT INTO account_names (account_names, rowid, display_name) SELECT 'delete', old.id, old.display_name WHERE old.display_name IS NOT NULL;
            INSERT INTO account_names (rowid, display_name) SELECT new.id, new.display_name WHERE new.display_name IS NOT NULL;
        END;
        """;

    /// <summary>
    /// What the service itself keeps of players rather than taking their word: a referred player's level as the service
    /// saw it rise, whether a chat hide counts towards hiding the message for everyone, and the start of the endless
    /// battle each player is fighting.
    /// </summary>
    public const string OwnRecordsSql = """
        ALTER TABLE referrals ADD COLUMN level INTEGER NOT NULL DEFAULT 1;
        ALTER TABLE referrals ADD COLUMN level_ms INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE chat_hides ADD COLUMN counts INTEGER NOT NULL DEFAULT 1;
        CREATE TABLE endless_battles (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            started_ms INTEGER NOT NULL
        );
        """;

    /// <summary>Score points one rank bucket spans (fixed by <see cref="RankBucketsSql"/>, which writes it out).</summary>
    public const int RankBucketWidth = 64;

    /// <summary>
    /// The migration that counts each board frame's scores by bucket of <see cref="RankBucketWidth"/> points, kept by
    /// triggers on every insert, change and removal of a score (removals of whole accounts included), so a player's
    /// place deep in a large board is summed over the buckets above it instead of counted score by score.
    /// Scores are 0 or more (the bucket of a score is its integer quotient by the width).
    /// </summary>
    public const string RankBucketsSql = """
        CREATE TABLE leaderboard_buckets (
            board_id TEXT NOT NULL,
            period TEXT NOT NULL,
            bucket INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (board_id, period, bucket)
        ) WITHOUT ROWID;
        INSERT INTO leaderboard_buckets (board_id, period, bucket, n)
            SELECT board_id, period, score / 64, COUNT(*) FROM leaderboard_scores GROUP BY board_id, period, score / 64;
        CREATE TRIGGER leaderboard_bucket_in AFTER INSERT ON leaderboard_scores BEGIN
            INSERT INTO leaderboard_buckets (board_id, period, bucket, n) VALUES (new.board_id, new.period, new.score / 64, 1)
            ON CONFLICT (board_id, period, bucket) DO UPDATE SET n = n + 1;
        END;
        CREATE TRIGGER leaderboard_bucket_out AFTER DELETE ON leaderboard_scores BEGIN
            UPDATE leaderboard_buckets SET n = n - 1 WHERE board_id = old.board_id AND period = old.period AND bucket = old.score / 64;
        END;
        CREATE TRIGGER leaderboard_bucket_move AFTER UPDATE OF board_id, period, score ON leaderboard_scores
        WHEN old.board_id IS NOT new.board_id OR old.period IS NOT new.period OR old.score / 64 != new.score / 64 BEGIN
            UPDATE leaderboard_buckets SET n = n - 1 WHERE board_id = old.board_id AND period = old.period AND bucket = old.score / 64;
            INSERT INTO leaderboard_buckets (board_id, period, bucket, n) VALUES (new.board_id, new.period, new.score / 64, 1)
            ON CONFLICT (board_id, period, bucket) DO UPDATE SET n = n + 1;
        END;
        """;

    /// <summary>When each account last claimed its friend gifts of each type.</summary>
    public const string GiftClaimsSql = """
        CREATE TABLE friend_gift_claims (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            gift_type INTEGER NOT NULL,
            last_ts INTEGER NOT NULL,
            PRIMARY KEY (account_id, gift_type)
        );
        """;

    /// <summary>
    /// The migration that keeps what the rankings and short searches read in order, so neither walks every guild or name:
    /// every guild's score per season it scored in and over all seasons (season -1, a row from the guild's founding on,
    /// carrying its name for the guilds that have not scored), kept by triggers on every contribution's insert, change and
    /// removal (removals of whole accounts and guilds included); and each display name in folded letter case (written with the name), in order.
    /// </summary>
    public const string RankedTotalsSql = """
        CREATE TABLE guild_totals (
            group_id TEXT NOT NULL,
            season_idx INTEGER NOT NULL,
            name TEXT NOT NULL COLLATE NOCASE,
            score INTEGER NOT NULL,
            PRIMARY KEY (group_id, season_idx)
        ) WITHOUT ROWID;
        CREATE INDEX guild_totals_rank ON guild_totals(season_idx, score DESC, name);
        CREATE INDEX guild_totals_names ON guild_totals(season_idx, name);
        INSERT INTO guild_totals (group_id, season_idx, name, score)
            SELECT g.id, -1, g.name, COALESCE((SELECT SUM(c.score) FROM guild_contributions c WHERE c.group_id = g.id), 0) FROM groups g;
        INSERT INTO guild_totals (group_id, season_idx, name, score)
            SELECT c.group_id, c.season_idx, g.name, SUM(c.score) FROM guild_contributions c JOIN groups g ON g.id = c.group_id
            GROUP BY c.group_id, c.season_idx;
        CREATE TRIGGER guild_totals_founded AFTER INSERT ON groups BEGIN
            INSERT INTO guild_totals (group_id, season_idx, name, score) VALUES (new.id, -1, new.name, 0);
        END;
        CREATE TRIGGER guild_totals_renamed AFTER UPDATE OF name ON groups BEGIN
            UPDATE guild_totals SET name = new.name WHERE group_id = new.id;
        END;
        CREATE TRIGGER guild_totals_removed AFTER DELETE ON groups BEGIN
            DELETE FROM guild_totals WHERE group_id = old.id;
        END;
        CREATE TRIGGER guild_totals_in AFTER INSERT ON guild_contributions BEGIN
            INSERT INTO guild_totals (group_id, season_idx, name, score)
                SELECT new.group_id, new.season_idx, g.name, new.score FROM groups g WHERE g.id = new.group_id
            ON CONFLICT (group_id, season_idx) DO UPDATE SET score = score + excluded.score;
            UPDATE guild_totals SET score = score + new.score WHERE group_id = new.group_id AND season_idx = -1;
        END;
        CREATE TRIGGER guild_totals_out AFTER DELETE ON guild_contributions BEGIN
            UPDATE guild_totals SET score = score - old.score WHERE group_id = old.group_id AND season_idx IN (old.season_idx, -1);
        END;
        CREATE TRIGGER guild_totals_move AFTER UPDATE OF group_id, season_idx, score ON guild_contributions BEGIN
            UPDATE guild_totals SET score = score - old.score WHERE group_id = old.group_id AND season_idx IN (old.season_idx, -1);
            INSERT INTO guild_totals (group_id, season_idx, name, score)
                SELECT new.group_id, new.season_idx, g.name, new.score FROM groups g WHERE g.id = new.group_id
            ON CONFLICT (group_id, season_idx) DO UPDATE SET score = score + excluded.score;
            UPDATE guild_totals SET score = score + new.score WHERE group_id = new.group_id AND season_idx = -1;
        END;
        ALTER TABLE accounts ADD COLUMN folded_name TEXT;
        UPDATE accounts SET folded_name = casefold(display_name) WHERE display_name IS NOT NULL;
        CREATE INDEX accounts_folded_names ON accounts(folded_name) WHERE folded_name IS NOT NULL;
        """;

    /// <summary>The migration that counts each chat channel's messages, kept by triggers, so a post finds the messages it
    /// pushes out without counting the channel.</summary>
    public const string ChatSizesSql = """
        CREATE TABLE chat_channel_sizes (
            channel TEXT PRIMARY KEY,
            n INTEGER NOT NULL
        ) WITHOUT ROWID;
        INSERT INTO chat_channel_sizes (channel, n) SELECT channel, COUNT(*) FROM chat_messages GROUP BY channel;
        CREATE TRIGGER chat_channel_sizes_in AFTER INSERT ON chat_messages BEGIN
            INSERT INTO chat_channel_sizes (channel, n) VALUES (new.channel, 1) ON CONFLICT (channel) DO UPDATE SET n = n + 1;
        END;
        CREATE TRIGGER chat_channel_sizes_out AFTER DELETE ON chat_messages BEGIN
            UPDATE chat_channel_sizes SET n = n - 1 WHERE channel = old.channel;
        END;
        """;
}
