namespace Server.Storage;

/// <summary>
/// The database's versions, oldest first, one list for both engines. Each step brings a database of the version
/// before it to its own version; a new one runs them all. Later versions are added at the end, never edited.
/// A step is written for SQLite; <see cref="ForPostgres"/> gives its PostgreSQL form.
/// </summary>
public static class Schema
{
    public static readonly string[] Steps =
    [
        // 1: players, their devices, tokens, one-time codes and their sends, pending merges, development ID tokens.
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            display_name TEXT,
            created_at INTEGER NOT NULL,
            last_login_at INTEGER NOT NULL,
            is_guest INTEGER NOT NULL,
            phone TEXT UNIQUE,
            google_subject TEXT UNIQUE,
            market TEXT,
            retired_at INTEGER,
            merged_into TEXT);
        CREATE TABLE devices (
            device_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            updated_at INTEGER NOT NULL);
        CREATE TABLE tokens (
            hash TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id),
            chain_id TEXT NOT NULL,
            pair_id TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            rotated_at INTEGER,
            revoked_at INTEGER);
        CREATE INDEX tokens_chain ON tokens(chain_id);
        CREATE INDEX tokens_pair ON tokens(pair_id);
        CREATE TABLE otp_codes (
            id TEXT PRIMARY KEY,
            caller_id TEXT NOT NULL,
            phone TEXT NOT NULL,
            code_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            wrong_tries INTEGER NOT NULL DEFAULT 0,
            state TEXT NOT NULL);
        CREATE INDEX otp_codes_owner ON otp_codes(caller_id, phone, created_at);
        CREATE TABLE otp_sends (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            scope TEXT NOT NULL,
            sent_at INTEGER NOT NULL);
        CREATE INDEX otp_sends_scope ON otp_sends(scope, sent_at);
        CREATE TABLE pending_merges (
            caller_id TEXT NOT NULL,
            target_id TEXT NOT NULL,
            source TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            completed_at INTEGER,
            strategy TEXT,
            pair_id TEXT,
            PRIMARY KEY (caller_id, target_id));
        CREATE TABLE google_tokens (
            hash TEXT PRIMARY KEY,
            nonce TEXT NOT NULL,
            subject TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER);
        """,
        // 2: the cloud save, one row per section of a player's game data, each the JSON text as it was received.
        """
        CREATE TABLE game_sections (
            player_id TEXT NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            json TEXT NOT NULL,
            saved_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, name));
        """,
        // 3: the village's gem nodes: their limits (one row), each player's claim session, and each claim id's first
        // answer, kept a day so a repeated claim is answered the same.
        """
        CREATE TABLE village_reward_config (
            id TEXT PRIMARY KEY,
            session_length_seconds INTEGER NOT NULL,
            session_claim_limit INTEGER NOT NULL,
            luck_percent INTEGER NOT NULL,
            node_max_claim INTEGER NOT NULL);
        INSERT INTO village_reward_config VALUES ('3f6c1d2e-8a4b-4e0f-9c7d-5b2a1e0f4c61', 3600, 12, 50, 3);
        CREATE TABLE village_rewards (
            player_id TEXT PRIMARY KEY REFERENCES players(id),
            total_claimed INTEGER NOT NULL,
            claimed_in_session INTEGER NOT NULL,
            session_started_at INTEGER,
            last_claimed_at INTEGER);
        CREATE TABLE village_reward_claims (
            player_id TEXT NOT NULL,
            claim_id TEXT NOT NULL,
            answered_at INTEGER NOT NULL,
            answer TEXT NOT NULL,
            PRIMARY KEY (player_id, claim_id));
        CREATE INDEX village_reward_claims_age ON village_reward_claims(answered_at);
        """,
        // 4: the shop's purchases in the order made, each with the game's purchase id (unique per player), the
        // power-ups it granted (one bit per type) and its answer as first sent.
        """
        CREATE TABLE shop_purchases (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL REFERENCES players(id),
            purchase_id TEXT,
            item_key TEXT NOT NULL,
            power_ups INTEGER NOT NULL,
            purchased_at INTEGER NOT NULL,
            answer TEXT NOT NULL);
        CREATE UNIQUE INDEX shop_purchases_request ON shop_purchases(player_id, purchase_id);
        """,
    ];

    public static int LatestVersion => Steps.Length;

    /// <summary>
    /// A step for PostgreSQL: its integers are 64-bit, as SQLite's are (times are milliseconds), and a row number
    /// counted up by the database is an identity column. Texts stay text, never jsonb, which would reorder a saved
    /// section's members and rewrite its numbers.
    /// </summary>
    public static string ForPostgres(string step) => step
        .Replace("INTEGER PRIMARY KEY AUTOINCREMENT", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal)
        .Replace("INTEGER", "BIGINT", StringComparison.Ordinal);
}
