namespace Parkside.Server.Storage;

/// <summary>
/// The schema, as changes applied once each in this order and remembered by name, on SQLite and
/// PostgreSQL alike. Add a new entry at the end; never edit or reorder one that has shipped.
/// Write it for SQLite in the subset PostgreSQL shares: INTEGER and REAL (64-bit on both), TEXT,
/// "INTEGER PRIMARY KEY AUTOINCREMENT" for a numbered key, "IF NOT EXISTS"; no PRAGMA, no
/// expression only one of them knows. <see cref="SqlDialect.Schema"/> translates the rest.
/// </summary>
internal static class Migrations
{
    public static readonly (string Name, string Sql)[] All =
    [
        // The first schema. Files from before named migrations already hold it; every statement is
        // "IF NOT EXISTS", so applying it to them changes nothing.
        ("accounts-1", """
            CREATE TABLE IF NOT EXISTS accounts (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                email TEXT UNIQUE COLLATE NOCASE,
                password_hash TEXT,
                email_verified INTEGER NOT NULL DEFAULT 0,
                wallet_address TEXT UNIQUE,
                created_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS devices (
                device_id TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                platform TEXT);
            CREATE TABLE IF NOT EXISTS profiles (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                display_name TEXT,
                sex INTEGER NOT NULL DEFAULT 0,
                elo INTEGER NOT NULL DEFAULT 1000,
                ref_code TEXT UNIQUE,
                ref_owner INTEGER NOT NULL DEFAULT 0);
            CREATE UNIQUE INDEX IF NOT EXISTS profiles_name ON profiles(display_name COLLATE NOCASE);
            CREATE TABLE IF NOT EXISTS characters (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                nft INTEGER NOT NULL DEFAULT 0,
                class_type INTEGER NOT NULL,
                stats TEXT NOT NULL,
                avatar TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS characters_account ON characters(account_id);
            CREATE TABLE IF NOT EXISTS items_owned (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                part_type INTEGER NOT NULL,
                item_id INTEGER NOT NULL,
                PRIMARY KEY (account_id, part_type, item_id));
            CREATE TABLE IF NOT EXISTS currencies (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                qrx INTEGER NOT NULL DEFAULT 0,
                zpt INTEGER NOT NULL DEFAULT 0,
                chain_qrx INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS token_ledger (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                kind TEXT NOT NULL,
                token TEXT NOT NULL,
                amount INTEGER NOT NULL,
                address TEXT,
                ts_ms INTEGER NOT NULL);
            """),
        ("matches-1", """
            CREATE TABLE IF NOT EXISTS matches (
                id TEXT PRIMARY KEY,
                mode INTEGER NOT NULL,
                first_account INTEGER NOT NULL,
                second_account INTEGER NOT NULL,
                winner_account INTEGER NOT NULL,
                first_elo_before INTEGER NOT NULL,
                first_elo_after INTEGER NOT NULL,
                second_elo_before INTEGER NOT NULL,
                second_elo_after INTEGER NOT NULL,
                first_reward INTEGER NOT NULL,
                second_reward INTEGER NOT NULL,
                ended_ms INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS matches_first ON matches(first_account);
            CREATE INDEX IF NOT EXISTS matches_second ON matches(second_account);
            CREATE TABLE IF NOT EXISTS ratings (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                mode INTEGER NOT NULL,
                elo INTEGER NOT NULL,
                games INTEGER NOT NULL DEFAULT 0,
                wins INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (account_id, mode));
            CREATE INDEX IF NOT EXISTS ratings_mode_elo ON ratings(mode, elo DESC);
            """),
        // Device ids become keyed hashes; rows from before are marked and rewritten at start-up.
        ("device-id-hash", "ALTER TABLE devices ADD COLUMN clear INTEGER NOT NULL DEFAULT 0; UPDATE devices SET clear = 1;"),
        ("shop-1", """
            CREATE TABLE IF NOT EXISTS shop_ledger (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                kind TEXT NOT NULL,
                part_type INTEGER NOT NULL,
                item_id INTEGER NOT NULL,
                currency TEXT NOT NULL,
                price INTEGER NOT NULL,
                ts_ms INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS shop_ledger_account ON shop_ledger(account_id);
            """),
        ("social-1", """
            CREATE TABLE IF NOT EXISTS friend_requests (
                from_id INTEGER NOT NULL REFERENCES accounts(id),
                to_id INTEGER NOT NULL REFERENCES accounts(id),
                created_ms INTEGER NOT NULL,
                PRIMARY KEY (from_id, to_id));
            CREATE INDEX IF NOT EXISTS friend_requests_to ON friend_requests(to_id, created_ms);
            CREATE TABLE IF NOT EXISTS friends (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                friend_id INTEGER NOT NULL REFERENCES accounts(id),
                since_ms INTEGER NOT NULL,
                PRIMARY KEY (account_id, friend_id));
            CREATE TABLE IF NOT EXISTS conversations (
                lo_id INTEGER NOT NULL REFERENCES accounts(id),
                hi_id INTEGER NOT NULL REFERENCES accounts(id),
                message_count INTEGER NOT NULL,
                last_text TEXT NOT NULL,
                last_ms INTEGER NOT NULL,
                lo_read INTEGER NOT NULL,
                hi_read INTEGER NOT NULL,
                PRIMARY KEY (lo_id, hi_id));
            CREATE INDEX IF NOT EXISTS conversations_lo ON conversations(lo_id, last_ms);
            CREATE INDEX IF NOT EXISTS conversations_hi ON conversations(hi_id, last_ms);
            CREATE TABLE IF NOT EXISTS private_messages (
                lo_id INTEGER NOT NULL,
                hi_id INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                sender_id INTEGER NOT NULL,
                text TEXT NOT NULL,
                ts_ms INTEGER NOT NULL,
                PRIMARY KEY (lo_id, hi_id, seq),
                FOREIGN KEY (lo_id, hi_id) REFERENCES conversations(lo_id, hi_id));
            """),
        // Case-insensitive lookups and orderings go through lower(), which both databases index.
        ("nocase-1", """
            CREATE UNIQUE INDEX IF NOT EXISTS accounts_email_lower ON accounts(lower(email));
            CREATE UNIQUE INDEX IF NOT EXISTS profiles_name_lower ON profiles(lower(display_name));
            CREATE INDEX IF NOT EXISTS profiles_ref_code_lower ON profiles(lower(ref_code));
            """),
        // Sessions kept over a restart: what a continuation needs, saved at stop and read back at start.
        ("kept-sessions-1", """
            CREATE TABLE IF NOT EXISTS kept_sessions (
                session_id TEXT PRIMARY KEY,
                account_id INTEGER,
                ever_signed_in INTEGER NOT NULL,
                disconnected_ms INTEGER NOT NULL,
                address_key TEXT NOT NULL,
                room_id TEXT,
                x DOUBLE PRECISION NOT NULL, y DOUBLE PRECISION NOT NULL, dx DOUBLE PRECISION NOT NULL, dy DOUBLE PRECISION NOT NULL,
                f INTEGER NOT NULL,
                datagram_end_point TEXT,
                state TEXT NOT NULL);
            """),
        // Orleans grain state: one row per storage, grain and state name. etag counts the writes, so a
        // write from a stale activation is refused.
        ("grain-state-1", """
            CREATE TABLE IF NOT EXISTS grain_state (
                storage TEXT NOT NULL,
                grain_type TEXT NOT NULL,
                grain_key TEXT NOT NULL,
                state_name TEXT NOT NULL,
                etag INTEGER NOT NULL,
                state TEXT NOT NULL,
                written_ms INTEGER NOT NULL,
                PRIMARY KEY (storage, grain_type, grain_key, state_name));
            """),
        // Orleans cluster membership: a version row per cluster and a row per silo, every field its own
        // column. On SQLite the tables stay empty; one list keeps every database's schema the same.
        ("cluster-membership-1", """
            CREATE TABLE IF NOT EXISTS cluster_versions (
                cluster_id TEXT PRIMARY KEY,
                version INTEGER NOT NULL,
                etag INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS cluster_members (
                cluster_id TEXT NOT NULL REFERENCES cluster_versions(cluster_id),
                address TEXT NOT NULL,
                port INTEGER NOT NULL,
                generation INTEGER NOT NULL,
                silo_name TEXT NOT NULL,
                host_name TEXT NOT NULL,
                role_name TEXT,
                status TEXT NOT NULL,
                proxy_port INTEGER NOT NULL,
                update_zone INTEGER NOT NULL,
                fault_zone INTEGER NOT NULL,
                start_ms INTEGER NOT NULL,
                i_am_alive_ms INTEGER NOT NULL,
                suspect_times TEXT NOT NULL,
                etag INTEGER NOT NULL,
                PRIMARY KEY (cluster_id, address, port, generation));
            """),
    ];
}
