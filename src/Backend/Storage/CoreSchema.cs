/*
 * Holds the SQL that creates the account, login, session and user data tables, as an ordered list
 * in the form BackendStore.Migrate takes together with a module name. A step's position is its
 * version: an empty database runs both and ends at version 2, while one stored at version 1 runs
 * only the second.
 */
namespace BattleKit.Backend.Storage;

/// <summary>Tables of accounts, sessions and user data. Append new steps; never edit a shipped one.</summary>
internal static class CoreSchema
{
    /// <summary>
    /// Key of this schema's row in schema_versions. Under another name Migrate would find no
    /// version, start from the first step and fail on tables that already exist.
    /// </summary>
    public const string Module = "core";

    /// <summary>
    /// The statements have no IF NOT EXISTS, so the stored version alone keeps a step from running
    /// twice. In the first step the sqlite_sequence insert must follow the users table, because
    /// SQLite creates that table with the first AUTOINCREMENT one; the first user then gets id
    /// 100001. The user_id columns declare no foreign key, so deleting a user neither fails on nor
    /// removes the rows that refer to it. A provider and subject pair leads to one user, but a user
    /// may have several such logins.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uuid TEXT NOT NULL DEFAULT '',
            username TEXT NOT NULL DEFAULT '',
            facebook_id TEXT NOT NULL DEFAULT '',
            authentication_method TEXT NOT NULL DEFAULT '0',
            fullname TEXT NOT NULL DEFAULT '',
            phone TEXT NOT NULL DEFAULT '',
            email TEXT NOT NULL DEFAULT '',
            avatar TEXT NOT NULL DEFAULT '',
            status INTEGER NOT NULL DEFAULT 5,
            notification_token TEXT NOT NULL DEFAULT '',
            country_code TEXT NOT NULL DEFAULT '',
            last_run_app_version TEXT NOT NULL DEFAULT '',
            app_version TEXT NOT NULL DEFAULT '',
            is_test_user TEXT NOT NULL DEFAULT 'false',
            suspect_level INTEGER NOT NULL DEFAULT 0,
            game_user_type INTEGER NOT NULL DEFAULT 0,
            user_ages INTEGER NOT NULL DEFAULT 0,
            data_integrity INTEGER NOT NULL DEFAULT 1,
            created_at TEXT NOT NULL,
            deleted INTEGER NOT NULL DEFAULT 0
        );
        -- Ids look like real account numbers from the start.
        INSERT INTO sqlite_sequence(name, seq) VALUES('users', 100000);
        CREATE TABLE user_logins (
            provider INTEGER NOT NULL,
            subject TEXT NOT NULL,
            user_id INTEGER NOT NULL,
            PRIMARY KEY (provider, subject)
        );
        CREATE INDEX user_logins_user ON user_logins(user_id);
        CREATE TABLE user_datas (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL,
            attr_name TEXT NOT NULL,
            attr_value TEXT NOT NULL DEFAULT '',
            attr_type TEXT NOT NULL DEFAULT '',
            UNIQUE (user_id, attr_name)
        );
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL,
            device_id TEXT NOT NULL DEFAULT '',
            login_method INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            revoked INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE TABLE device_logins (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            device_id TEXT NOT NULL,
            user_id INTEGER NOT NULL,
            login_method INTEGER NOT NULL,
            at TEXT NOT NULL
        );
        CREATE INDEX device_logins_device ON device_logins(device_id, id);
        CREATE TABLE settings_store (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """,
        """
        CREATE TABLE account_merges (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            old_user_id INTEGER NOT NULL,
            new_user_id INTEGER NOT NULL,
            at TEXT NOT NULL
        );
        CREATE INDEX account_merges_pair ON account_merges(old_user_id, new_user_id);
        """,
    ];
}
