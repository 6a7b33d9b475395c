/*
 * Creates and upgrades the tables that the stores' queries run against. Steps holds the SQL as an
 * ordered list of steps, and a step's place in that list is its version number. MigrateAsync reads
 * the highest number recorded in the schema_version table, runs the steps after it in order and
 * records each as it goes, all in one write transaction. One step comes from ClusterMembership,
 * whose PostgresOnly prefix marks the statements that a SQLite database skips. The migration has
 * to finish before a store touches the database, because a query on a table or column from a step
 * not yet run fails.
 */
namespace Brinzo.Server.Storage;

/// <summary>The one schema, as numbered steps; a database is brought up to the last step at start.</summary>
public static class Schema
{
    /// <summary>
    /// The position is the version: Steps[0] takes an empty database to version 1, Steps[1] takes
    /// it to 2. A database that has recorded a step does not run it again, so an edit to an old
    /// step reaches new databases only, and an inserted or moved step shifts the numbers of those
    /// behind it. A change to the tables therefore goes in as a new step at the end, as the sixth
    /// does when it adds login to the social_profiles of the first. A NOT NULL column added to a
    /// table with rows needs a DEFAULT, like attempts on outbox. Unmarked statements must be valid
    /// in both SQLite and PostgreSQL.
    /// </summary>
    private static readonly string[][] Steps =
    {
        new[]
        {
            """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                custom_id TEXT UNIQUE,
                email TEXT UNIQUE,
                password_hash TEXT,
                facebook_id TEXT UNIQUE,
                display_name TEXT,
                data_version BIGINT NOT NULL DEFAULT 0,
                created_ms BIGINT NOT NULL)
            """,
            "CREATE TABLE sessions (ticket_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id), expires_ms BIGINT NOT NULL)",
            "CREATE INDEX sessions_player ON sessions(player_id)",
            "CREATE TABLE device_tokens (token_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id), expires_ms BIGINT NOT NULL)",
            "CREATE INDEX device_tokens_player ON device_tokens(player_id)",
            """
            CREATE TABLE user_data (
                player_id TEXT NOT NULL REFERENCES players(id),
                data_key TEXT NOT NULL,
                data_value TEXT NOT NULL,
                is_public BIGINT NOT NULL,
                updated_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, data_key))
            """,
            """
            CREATE TABLE statistics (
                player_id TEXT NOT NULL REFERENCES players(id),
                stat_name TEXT NOT NULL,
                stat_value BIGINT NOT NULL,
                updated_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, stat_name))
            """,
            "CREATE INDEX statistics_board ON statistics(stat_name, stat_value DESC, updated_ms, player_id)",
            "CREATE TABLE friends (player_id TEXT NOT NULL REFERENCES players(id), friend_id TEXT NOT NULL REFERENCES players(id), created_ms BIGINT NOT NULL, PRIMARY KEY (player_id, friend_id))",
            "CREATE TABLE title_data (data_key TEXT PRIMARY KEY, data_value TEXT NOT NULL)",
            "CREATE TABLE outbox (id TEXT PRIMARY KEY, recipient TEXT NOT NULL, subject TEXT NOT NULL, body TEXT NOT NULL, created_ms BIGINT NOT NULL)",
            "CREATE TABLE reset_tokens (token_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id), expires_ms BIGINT NOT NULL, used_ms BIGINT)",
            "CREATE TABLE server_secrets (name TEXT PRIMARY KEY, secret TEXT NOT NULL)",
            "CREATE TABLE social_profiles (id TEXT PRIMARY KEY, name TEXT NOT NULL, created_ms BIGINT NOT NULL)",
            "CREATE TABLE social_tokens (token_hash TEXT PRIMARY KEY, profile_id TEXT NOT NULL REFERENCES social_profiles(id), expires_ms BIGINT NOT NULL)",
            "CREATE TABLE social_friends (a TEXT NOT NULL REFERENCES social_profiles(id), b TEXT NOT NULL REFERENCES social_profiles(id), PRIMARY KEY (a, b))",
            "CREATE TABLE social_invitations (from_id TEXT NOT NULL REFERENCES social_profiles(id), to_id TEXT NOT NULL REFERENCES social_profiles(id), created_ms BIGINT NOT NULL, PRIMARY KEY (from_id, to_id))",
        },
        new[]
        {
            "CREATE TABLE realtime_tokens (token_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id), expires_ms BIGINT NOT NULL)",
            "CREATE INDEX realtime_tokens_player ON realtime_tokens(player_id)",
            "CREATE INDEX reset_tokens_player ON reset_tokens(player_id)",
        },
        new[]
        {
            """
            CREATE TABLE ledger (
                player_id TEXT NOT NULL REFERENCES players(id),
                entry_key TEXT NOT NULL,
                reason TEXT NOT NULL,
                coins BIGINT NOT NULL,
                gems BIGINT NOT NULL,
                earnings BIGINT NOT NULL,
                two_wins BIGINT NOT NULL,
                four_wins BIGINT NOT NULL,
                created_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, entry_key))
            """,
            """
            CREATE TABLE entitlements (
                player_id TEXT NOT NULL REFERENCES players(id),
                ent_key TEXT NOT NULL,
                kind TEXT NOT NULL,
                coins BIGINT NOT NULL,
                gems BIGINT NOT NULL,
                earnings BIGINT NOT NULL,
                two_wins BIGINT NOT NULL,
                four_wins BIGINT NOT NULL,
                created_ms BIGINT NOT NULL,
                claimed_ms BIGINT,
                PRIMARY KEY (player_id, ent_key))
            """,
            """
            CREATE TABLE orders (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                product_id TEXT NOT NULL,
                coins BIGINT NOT NULL,
                gems BIGINT NOT NULL,
                created_ms BIGINT NOT NULL,
                confirmed_ms BIGINT)
            """,
            """
            CREATE TABLE house_offers (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                issued_ms BIGINT NOT NULL,
                day BIGINT NOT NULL,
                kind TEXT,
                claimed_ms BIGINT)
            """,
            "CREATE INDEX house_offers_player ON house_offers(player_id, day)",
            """
            CREATE TABLE matches (
                id TEXT PRIMARY KEY,
                kind TEXT NOT NULL,
                game_type BIGINT NOT NULL,
                mode BIGINT NOT NULL,
                stake BIGINT NOT NULL,
                participants BIGINT NOT NULL,
                setup TEXT NOT NULL,
                created_ms BIGINT NOT NULL,
                settled_ms BIGINT)
            """,
            """
            CREATE TABLE match_players (
                match_id TEXT NOT NULL REFERENCES matches(id),
                player_id TEXT NOT NULL REFERENCES players(id),
                place BIGINT,
                PRIMARY KEY (match_id, player_id))
            """,
            "CREATE INDEX match_players_player ON match_players(player_id)",
        },
        new[]
        {
            "CREATE TABLE contest_entries (player_id TEXT NOT NULL REFERENCES players(id), season BIGINT NOT NULL, fee BIGINT NOT NULL, created_ms BIGINT NOT NULL, PRIMARY KEY (player_id, season))",
            "CREATE TABLE wheel_spins (player_id TEXT NOT NULL REFERENCES players(id), spin_id TEXT NOT NULL, free BIGINT NOT NULL, sector BIGINT NOT NULL, cost BIGINT NOT NULL, created_ms BIGINT NOT NULL, PRIMARY KEY (player_id, spin_id))",
            "CREATE INDEX wheel_spins_free ON wheel_spins(player_id, free, created_ms)",
        },
        new[]
        {
            "CREATE TABLE contest_wins (player_id TEXT NOT NULL REFERENCES players(id), match_key TEXT NOT NULL, season BIGINT NOT NULL, created_ms BIGINT NOT NULL, PRIMARY KEY (player_id, match_key))",
        },
        new[]
        {
            // Profiles made on the sign-in page have a login (the name, folded) and a password;
            // older ones have neither and sign in only through their tokens.
            "ALTER TABLE social_profiles ADD COLUMN login TEXT",
            "ALTER TABLE social_profiles ADD COLUMN password_hash TEXT",
            "CREATE UNIQUE INDEX social_profiles_login ON social_profiles(login)",
            "CREATE TABLE social_consents (ticket_hash TEXT PRIMARY KEY, profile_id TEXT NOT NULL REFERENCES social_profiles(id), client_id TEXT NOT NULL, redirect_uri TEXT NOT NULL, state TEXT NOT NULL, challenge TEXT NOT NULL, expires_ms BIGINT NOT NULL)",
            "CREATE TABLE social_codes (code_hash TEXT PRIMARY KEY, profile_id TEXT NOT NULL REFERENCES social_profiles(id), client_id TEXT NOT NULL, redirect_uri TEXT NOT NULL, challenge TEXT NOT NULL, expires_ms BIGINT NOT NULL, used_ms BIGINT, token_hash TEXT)",
        },
        new[]
        {
            "CREATE TABLE social_posts (id TEXT PRIMARY KEY, profile_id TEXT NOT NULL REFERENCES social_profiles(id), url TEXT NOT NULL, title TEXT NOT NULL, created_ms BIGINT NOT NULL)",
        },
        new[]
        {
            "CREATE TABLE social_invite_links (token_hash TEXT PRIMARY KEY, inviter_id TEXT NOT NULL REFERENCES social_profiles(id), invitee_id TEXT NOT NULL REFERENCES social_profiles(id), created_ms BIGINT NOT NULL)",
            "CREATE INDEX social_invite_links_invitee ON social_invite_links(invitee_id, created_ms)",
        },
        new[]
        {
            "CREATE TABLE operators (id TEXT PRIMARY KEY, name TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, created_ms BIGINT NOT NULL)",
            "CREATE TABLE operator_sessions (token_hash TEXT PRIMARY KEY, operator_id TEXT NOT NULL REFERENCES operators(id) ON DELETE CASCADE, csrf TEXT NOT NULL, expires_ms BIGINT NOT NULL)",
            "CREATE INDEX operator_sessions_operator ON operator_sessions(operator_id)",
        },
        ClusterMembership.Step,
        new[]
        {
            // Limits every node of the service shares: fixed windows and token buckets, one row per key.
            "CREATE TABLE rate_windows (limit_key TEXT PRIMARY KEY, start_ms BIGINT NOT NULL, hits BIGINT NOT NULL)",
            "CREATE TABLE rate_buckets (limit_key TEXT PRIMARY KEY, tokens DOUBLE PRECISION NOT NULL, at_ms BIGINT NOT NULL, full_ms BIGINT NOT NULL)",
            "CREATE INDEX rate_windows_start ON rate_windows(start_ms)",
            "CREATE INDEX rate_buckets_full ON rate_buckets(full_ms)",
            // Staked matches charged and not yet paid, voided or refunded, by the node hosting the room.
            "CREATE TABLE open_matches (match_id TEXT PRIMARY KEY REFERENCES matches(id), host_node TEXT NOT NULL, created_ms BIGINT NOT NULL)",
            "CREATE INDEX open_matches_node ON open_matches(host_node)",
            "ALTER TABLE match_players ADD COLUMN stake_entry TEXT",
        },
        new[]
        {
            // Invite and link rewards wait for the invited player's first match against a person.
            "CREATE TABLE held_rewards (beneficiary TEXT NOT NULL REFERENCES players(id), entry_key TEXT NOT NULL, earner TEXT NOT NULL REFERENCES players(id), reason TEXT NOT NULL, coins BIGINT NOT NULL, gems BIGINT NOT NULL, created_ms BIGINT NOT NULL, PRIMARY KEY (beneficiary, entry_key))",
            "CREATE INDEX held_rewards_earner ON held_rewards(earner)",
        },
        new[]
        {
            // Recovery mails go out through a mail server: each one's attempts, when it is due
            // again (also the lease of the node sending it) and how it ended.
            "ALTER TABLE outbox ADD COLUMN attempts BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE outbox ADD COLUMN next_attempt_ms BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE outbox ADD COLUMN last_error TEXT",
            "ALTER TABLE outbox ADD COLUMN sent_ms BIGINT",
            "ALTER TABLE outbox ADD COLUMN failed_ms BIGINT",
            "CREATE INDEX outbox_due ON outbox(next_attempt_ms) WHERE sent_ms IS NULL AND failed_ms IS NULL",
        },
        new[]
        {
            // Issued when a player first asks for his, then kept.
            "CREATE TABLE friend_codes (code TEXT PRIMARY KEY, player_id TEXT NOT NULL UNIQUE REFERENCES players(id), created_ms BIGINT NOT NULL)",
        },
        new[]
        {
            // Operators' requests that a node (by its name) drain: it takes no new rooms and stops once its matches end.
            "CREATE TABLE node_drains (node TEXT PRIMARY KEY, requested_ms BIGINT NOT NULL)",
        },
        new[]
        {
            // Finished online matches: the record once, and a row per human for his history,
            // read a page at a time newest first.
            "CREATE TABLE match_records (match_id TEXT PRIMARY KEY REFERENCES matches(id), finished_ms BIGINT NOT NULL, record TEXT NOT NULL)",
            """
            CREATE TABLE match_history (
                player_id TEXT NOT NULL REFERENCES players(id),
                match_id TEXT NOT NULL REFERENCES match_records(match_id),
                finished_ms BIGINT NOT NULL,
                place BIGINT NOT NULL,
                coins BIGINT NOT NULL,
                throws BIGINT NOT NULL,
                sixes BIGINT NOT NULL,
                captures_made BIGINT NOT NULL,
                captures_suffered BIGINT NOT NULL,
                PRIMARY KEY (player_id, match_id))
            """,
            "CREATE INDEX match_history_page ON match_history(player_id, finished_ms DESC, match_id DESC)",
        },
    };

    /// <summary>
    /// The version a database has after MigrateAsync: 16 with the steps above, counting
    /// ClusterMembership.Step as one. It is derived from the list, so appending a step raises it
    /// without a second number to keep in line.
    /// </summary>
    public static int Version => Steps.Length;

    /// <summary>
    /// Brings the database up to Version, or throws when the database is already past it. Calling
    /// it again is harmless to the tables: with the recorded version equal to Steps.Length the loop
    /// has no turns, and only the lock, the IF NOT EXISTS and the version query run.
    /// </summary>
    public static async Task MigrateAsync(IDb db)
    {
        // One write covers the version check and all missing steps. The PostgreSQL lock below
        // belongs to the transaction and is released when it ends, so reading the version in one
        // transaction and running the steps in another would let two nodes read the same number
        // and both try the same CREATE TABLE. A step and the row that records it also commit
        // together this way.
        await db.WriteAsync(async (c, tx) =>
        {
            // Several server nodes may start together on one PostgreSQL; the lock makes them
            // migrate one after another.
            if (db.Kind == "postgres") await c.ExecAsync(tx, "SELECT pg_advisory_xact_lock(81726354)");
            // This table cannot be one of the Steps, since its content decides which steps to run.
            // IF NOT EXISTS is needed because the statement runs at each migration, also on a
            // database that is up to date. It stands after the lock so that nodes starting
            // together on an empty PostgreSQL do not race to create it.
            await c.ExecAsync(tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
            // The table gains a row per step, so the highest number is the current version. With
            // no rows there is no maximum, and the fallback 0 makes the loop begin at the first
            // step. Convert is used rather than a cast because the column is a BIGINT, which
            // arrives as a 64-bit value and cannot be unboxed straight to int.
            var current = Convert.ToInt32(await c.ScalarAsync(tx, "SELECT MAX(version) FROM schema_version") ?? 0);
            // Without this check a database at version 17 would pass through a server with 16
            // steps unnoticed, as the loop would simply not run, and the server would then work on
            // tables it does not know. An equal version is fine and goes on to an empty loop.
            if (current > Steps.Length)
                throw new InvalidOperationException($"The database has schema version {current}, newer than this server ({Steps.Length})");
            // The recorded version doubles as the index of the next step, because versions count
            // from 1 and the array from 0. At version 14 the loop runs Steps[14] and Steps[15] and
            // records 15 and 16.
            for (int v = current; v < Steps.Length; v++)
            {
                // Statements run one at a time in the order written, and later ones lean on
                // earlier ones: match_history references match_records, and an index needs its
                // table. The PostgreSQL test inside skips a single statement, not the whole step.
                foreach (var statement in Steps[v])
                {
                    // The cluster's tables serve PostgreSQL only: a SQLite server is one node.
                    if (statement.StartsWith(ClusterMembership.PostgresOnly, StringComparison.Ordinal) && db.Kind != "postgres") continue;
                    // A statement that fails throws out of both loops, so the step's number is not
                    // recorded and no later step is tried.
                    await c.ExecAsync(tx, statement);
                }
                // Records the step as done only after its last statement; v + 1 turns the index
                // into the version, so Steps[0] writes 1. The row is written even when statements
                // were skipped on SQLite, which keeps the numbering the same for both databases.
                // It also means that a skipped statement is not tried again there later.
                await c.ExecAsync(tx, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", (long)(v + 1)));
            }
            // The delegate given to WriteAsync returns a value, and this one has nothing to
            // report: the 0 is discarded by the await above.
            return 0;
        });
    }
}
