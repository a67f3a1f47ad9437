/*
 * Keeps accounts, access tokens, player records, leaderboards and daily streaks in a SQL database
 * and brings its schema up to date. MigrateAsync has to run before the other calls, because it
 * creates the tables they use. Each operation here opens its own connection through OpenAsync and
 * builds its statements through Command, ExecuteAsync and ScalarAsync. Operations that decide on
 * what they have just read do so inside one transaction, and leaving before the commit undoes
 * their writes. Concurrent calls meet in the database, where row locks, unique keys and conditions
 * in the statements settle which one wins.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Meldhall.Server.Storage;

/// <summary>
/// The store on SQLite or PostgreSQL. Every value reaches the database as a bound parameter; the
/// only SQL put together at run time is chosen among the fixed texts below.
/// </summary>
public sealed partial class SqlProgressionStore(SqlDialect dialect) : IProgressionStore, IWalletStore
{
    /// <summary>
    /// Supplies what differs between the databases: the connection, an optional setup statement, an
    /// optional migration lock and the row-lock text. LockRow is appended straight to the end of a
    /// SELECT, so it must be empty or begin with its own space.
    /// </summary>
    public SqlDialect Dialect { get; } = dialect;

    // Each entry brings the schema from the version before it to its own; never edit a shipped one.
    private static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE accounts (
                user_id TEXT PRIMARY KEY,
                provider TEXT NOT NULL,
                name_key TEXT NULL,
                name TEXT NOT NULL,
                first_name TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            // Guests have no name key; NULLs never collide, so each guest is an account of their own.
            "CREATE UNIQUE INDEX accounts_by_name ON accounts (provider, name_key)",
            """
            CREATE TABLE access_tokens (
                token_hash TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES accounts (user_id),
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX access_tokens_by_user ON access_tokens (user_id)",
            """
            CREATE TABLE player_records (
                record_key TEXT NOT NULL,
                user_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                data TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (record_key, user_id))
            """,
            "CREATE INDEX player_records_by_score ON player_records (record_key, score DESC)",
            """
            CREATE TABLE period_scores (
                record_key TEXT NOT NULL,
                user_id TEXT NOT NULL,
                period TEXT NOT NULL,
                starts_at BIGINT NOT NULL,
                score BIGINT NOT NULL,
                PRIMARY KEY (record_key, period, starts_at, user_id))
            """,
        ],
        [
            // The server decides the daily-reward streak; the day is the server's calendar day (UTC).
            """
            CREATE TABLE daily_streaks (
                record_key TEXT NOT NULL,
                user_id TEXT NOT NULL REFERENCES accounts (user_id),
                last_claim_day TEXT NOT NULL,
                claim_count INTEGER NOT NULL,
                PRIMARY KEY (record_key, user_id))
            """,
            // Named accounts are protected by a password; only its salted hash is kept.
            "ALTER TABLE accounts ADD COLUMN password_hash TEXT NULL",
        ],
        [
            // What each record takes against its player's quota: the UTF-8 bytes of key and text
            // (records from before are counted in characters until they are saved again).
            "ALTER TABLE player_records ADD COLUMN stored_bytes BIGINT NOT NULL DEFAULT 0",
            "UPDATE player_records SET stored_bytes = LENGTH(record_key) + LENGTH(data)",
            "CREATE INDEX player_records_by_user ON player_records (user_id)",
            // A signed-out token is kept, marked, until it would have expired, so it is refused as revoked.
            "ALTER TABLE access_tokens ADD COLUMN revoked_at BIGINT NULL",
        ],
        [
            // Coins, experience and level of every player, changed only by the server and only
            // through the ledger below; the coins never go below zero.
            """
            CREATE TABLE wallets (
                user_id TEXT PRIMARY KEY REFERENCES accounts (user_id),
                coins BIGINT NOT NULL CHECK (coins >= 0),
                experience BIGINT NOT NULL CHECK (experience >= 0),
                level INTEGER NOT NULL,
                entries BIGINT NOT NULL,
                opened_at BIGINT NULL)
            """,
            // One row a change, its key unique for good, so a change sent again is never made twice.
            """
            CREATE TABLE wallet_ledger (
                idempotency_key TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES accounts (user_id),
                seq BIGINT NOT NULL,
                reason TEXT NOT NULL,
                coins BIGINT NOT NULL,
                experience BIGINT NOT NULL,
                coins_after BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                UNIQUE (user_id, seq))
            """,
            "CREATE INDEX wallet_ledger_by_reason ON wallet_ledger (user_id, reason, created_at)",
            // Stakes of matches not yet settled: part of the coins that cannot be staked again.
            """
            CREATE TABLE wallet_holds (
                match_key TEXT NOT NULL,
                user_id TEXT NOT NULL REFERENCES accounts (user_id),
                amount BIGINT NOT NULL CHECK (amount > 0),
                created_at BIGINT NOT NULL,
                settled_at BIGINT NULL,
                PRIMARY KEY (match_key, user_id))
            """,
            "CREATE INDEX wallet_holds_open ON wallet_holds (user_id, settled_at)",
            // The boards showed what clients saved; from now on they show the server's experience.
            // What a record said before is kept aside, to be carried over (capped) at its player's
            // next sign-in.
            "ALTER TABLE player_records ADD COLUMN score_before BIGINT NULL",
            "UPDATE player_records SET score_before = score, score = 0",
            "DELETE FROM period_scores",
        ],
    ];

    /// <summary>The tokens an account keeps at most; a sign-in past it drops the oldest, so sign-ins cannot pile rows up.</summary>
    public const int MaxTokensPerAccount = 20;

    /// <summary>
    /// Versions count from one and version n sits at index n - 1, so the array's length is also the
    /// newest version.
    /// </summary>
    public static int CurrentVersion => Migrations.Length;

    public Task MigrateAsync(CancellationToken cancel = default) => MigrateAsync(Migrations.Length, cancel);

    /// <summary>Brings the schema to <paramref name="toVersion"/> (no further), as a server of that version left it.</summary>
    public async Task MigrateAsync(int toVersion, CancellationToken cancel = default)
    {
        // Setup runs before the transaction begins, so it is neither part of the migration nor
        // undone if the migration fails.
        await using var connection = await OpenAsync(cancel);
        if (Dialect.ConnectionSetup is { } setup) await ExecuteAsync(connection, null, setup, cancel);

        await using var transaction = await connection.BeginTransactionAsync(cancel);
        // The lock comes before the version is read. If the version were read first, two servers
        // starting together could both see the same one and run the same statements twice.
        if (Dialect.MigrationLock is { } lockSql) await ExecuteAsync(connection, transaction, lockSql, cancel);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);

        // Each applied migration leaves one row, so the highest number is the current version. On
        // a new database MAX over no rows is NULL and COALESCE makes it 0. Convert copes with
        // providers returning different integer types.
        var current = Convert.ToInt32(await ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancel) ?? 0);
        // A database newer than this server is refused even when toVersion is lower, since the
        // statements here may not fit its tables.
        if (current > Migrations.Length)
        {
            throw new InvalidOperationException($"The database has schema version {current}; this server knows only up to {Migrations.Length}.");
        }

        // With current 2 and toVersion 4 this runs Migrations[2] and Migrations[3] and records
        // versions 3 and 4. A toVersion at or below the current version does nothing: there is no
        // way down. One above the newest is capped.
        for (var version = current + 1; version <= Math.Min(toVersion, Migrations.Length); version++)
        {
            // Statements run in their written order, as later ones use tables and columns made by
            // earlier ones. All missing versions share the transaction, so a failing statement
            // also undoes the versions applied before it in this run.
            foreach (var statement in Migrations[version - 1]) await ExecuteAsync(connection, transaction, statement, cancel);
            await ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("v", version));
        }

        await transaction.CommitAsync(cancel);
    }

    /// <summary>
    /// Finds or creates the account, stores the new token and tidies the old ones, all in one
    /// transaction. Returns null when the name already belongs to an account other than
    /// verifiedUserId, the one whose password the caller has checked; nothing is written then.
    /// Without a nameKey the lookup is skipped, so each such call creates an account under
    /// newUserId.
    /// </summary>
    public async Task<Account?> SignInAsync(string provider, string? nameKey, string name, string firstName, string newUserId,
        string? passwordHash, string? verifiedUserId, string tokenHash, DateTimeOffset now, DateTimeOffset tokenExpires, bool revokeOthers = false,
        WalletOpening? opening = null, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);

        Account? account = null;
        string? storedHash = null;
        if (nameKey is not null)
        {
            // The row lock makes sign-ins to the same account wait for each other, so the hash
            // read here still holds when it is acted on below. Command and reader are disposed at
            // the end of this block, before the connection is used for the next statement.
            await using var find = Command(connection, transaction,
                "SELECT user_id, provider, name, first_name, password_hash FROM accounts WHERE provider = @provider AND name_key = @nameKey" + Dialect.LockRow,
                ("provider", provider), ("nameKey", nameKey));
            await using var reader = await find.ExecuteReaderAsync(cancel);
            if (await reader.ReadAsync(cancel))
            {
                account = ReadAccount(reader);
                // The hash is read apart from ReadAccount, which takes only the first four
                // columns, and it is null for accounts that have no password.
                storedHash = reader.IsDBNull(4) ? null : reader.GetString(4);
            }
        }

        if (account is null)
        {
            // The unique index on provider and name key stands behind this insert: two first
            // sign-ins under one name can't leave two accounts, even if both found none above.
            await ExecuteAsync(connection, transaction,
                "INSERT INTO accounts (user_id, provider, name_key, name, first_name, created_at, password_hash) VALUES (@id, @provider, @nameKey, @name, @firstName, @now, @hash)",
                cancel, ("id", newUserId), ("provider", provider), ("nameKey", nameKey), ("name", name), ("firstName", firstName),
                ("now", now.ToUnixTimeMilliseconds()), ("hash", passwordHash));
            account = new Account(newUserId, provider, name, firstName);
        }
        else if (account.UserId != verifiedUserId)
        {
            // Someone created the account after the caller looked: its password was never checked.
            return null;
        }
        else if (storedHash is null && passwordHash is not null)
        {
            // An account without a password takes the one given now. An existing hash is never
            // replaced here, whatever passwordHash holds; the condition on NULL repeats that rule
            // in the database.
            await ExecuteAsync(connection, transaction, "UPDATE accounts SET password_hash = @hash WHERE user_id = @id AND password_hash IS NULL",
                cancel, ("hash", passwordHash), ("id", account.UserId));
        }

        // Expired tokens of this player are of no use to anyone; drop them while we are here.
        await ExecuteAsync(connection, transaction, "DELETE FROM access_tokens WHERE user_id = @id AND expires_at <= @now",
            cancel, ("id", account.UserId), ("now", now.ToUnixTimeMilliseconds()));
        // The new token goes in before the two steps below, so that revoking can leave it out by
        // its hash and trimming counts it among the rows to keep.
        await ExecuteAsync(connection, transaction,
            "INSERT INTO access_tokens (token_hash, user_id, created_at, expires_at) VALUES (@hash, @id, @now, @expires)",
            cancel, ("hash", tokenHash), ("id", account.UserId), ("now", now.ToUnixTimeMilliseconds()), ("expires", tokenExpires.ToUnixTimeMilliseconds()));
        if (revokeOthers)
        {
            // The other tokens are marked rather than deleted, so FindTokenAsync can still report
            // them as revoked. Those revoked earlier keep their first time.
            await ExecuteAsync(connection, transaction,
                "UPDATE access_tokens SET revoked_at = @now WHERE user_id = @id AND token_hash <> @hash AND revoked_at IS NULL",
                cancel, ("now", now.ToUnixTimeMilliseconds()), ("id", account.UserId), ("hash", tokenHash));
        }

        // Keeps the newest MaxTokensPerAccount rows, revoked ones included: an account with 20
        // tokens has 21 after the insert, and the oldest goes. The hash orders tokens made in the
        // same millisecond, so the choice is definite. A trimmed token is afterwards unknown, not
        // revoked.
        await ExecuteAsync(connection, transaction,
            """
            DELETE FROM access_tokens WHERE user_id = @id AND token_hash NOT IN (
                SELECT token_hash FROM access_tokens WHERE user_id = @id ORDER BY created_at DESC, token_hash LIMIT @keep)
            """,
            cancel, ("id", account.UserId), ("keep", MaxTokensPerAccount));

        // The wallet is opened on the same connection and transaction, so a failure there also
        // takes back the account and the token.
        if (opening is not null) await OpenWalletAsync(connection, transaction, account.UserId, opening, now, cancel);

        await transaction.CommitAsync(cancel);
        return account;
    }

    /// <summary>
    /// Null means only that no such token is stored. Expired and revoked tokens are returned as
    /// well, with both times, and the caller has to compare them with the clock.
    /// </summary>
    public async Task<StoredToken?> FindTokenAsync(string tokenHash, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, "SELECT user_id, expires_at, revoked_at FROM access_tokens WHERE token_hash = @hash",
            ("hash", tokenHash));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new StoredToken(reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(reader.GetValue(1))),
            reader.IsDBNull(2) ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(reader.GetValue(2))));
    }

    /// <summary>
    /// True only for the call that did the revoking. The hash is the primary key, so at most one
    /// row changes; an unknown or already revoked token changes none and gives false.
    /// </summary>
    public async Task<bool> RevokeTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        return await ExecuteAsync(connection, null, "UPDATE access_tokens SET revoked_at = @now WHERE token_hash = @hash AND revoked_at IS NULL",
            cancel, ("now", now.ToUnixTimeMilliseconds()), ("hash", tokenHash)) == 1;
    }

    /// <summary>
    /// Reads without a lock, so the answer may be out of date by the time the caller signs in. That
    /// is why SignInAsync looks again and compares the account with verifiedUserId. Null means no
    /// such account, whereas a null PasswordHash means an account without a password.
    /// </summary>
    public async Task<(Account Account, string? PasswordHash)?> FindAccountByNameAsync(string provider, string nameKey, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            "SELECT user_id, provider, name, first_name, password_hash FROM accounts WHERE provider = @provider AND name_key = @nameKey",
            ("provider", provider), ("nameKey", nameKey));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return (ReadAccount(reader), reader.IsDBNull(4) ? null : reader.GetString(4));
    }

    public async Task<Account?> FindAccountAsync(string userId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, "SELECT user_id, provider, name, first_name FROM accounts WHERE user_id = @id", ("id", userId));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? ReadAccount(reader) : null;
    }

    /// <summary>
    /// Checks the quota and writes the record in one transaction, with the player's account row
    /// locked from before the count until the end. Over quota, it returns the key count and bytes
    /// the save would have led to, and stores nothing.
    /// </summary>
    public async Task<SaveOutcome> SaveAsync(ScoreSave save, StorageQuota quota, CancellationToken cancel = default)
    {
        var at = save.At.ToUnixTimeMilliseconds();
        // Counts bytes, not characters: the key "profile" takes 7 and the text {"a":"é"} has 9
        // characters but takes 10 bytes, 17 in all. The cast makes the addition run in long, so
        // two large lengths can't overflow an int.
        var bytes = (long)Encoding.UTF8.GetByteCount(save.Key) + Encoding.UTF8.GetByteCount(save.Data);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);

        // The player's row is locked first, so two saves of new keys at once are counted one after
        // the other (SQLite runs one writing transaction at a time anyway).
        await ScalarAsync(connection, transaction, "SELECT user_id FROM accounts WHERE user_id = @id" + Dialect.LockRow, cancel, ("id", save.UserId));
        // The record being saved is left out of the sums, as its new size replaces the old one.
        // With 60 bytes in other records and a limit of 100, this record may grow from 30 to 40
        // bytes but not to 41.
        await using (var usage = Command(connection, transaction,
                         "SELECT COUNT(*), COALESCE(SUM(stored_bytes), 0) FROM player_records WHERE user_id = @id AND record_key <> @key",
                         ("id", save.UserId), ("key", save.Key)))
        await using (var reader = await usage.ExecuteReaderAsync(cancel))
        {
            // An aggregate without GROUP BY gives exactly one row, even for a player with no
            // records, so the result of the read needs no check.
            await reader.ReadAsync(cancel);
            var keys = Convert.ToInt32(reader.GetValue(0)) + 1;
            var held = Convert.ToInt64(reader.GetValue(1)) + bytes;
            // Both limits may be reached but not passed. Overwriting an existing record is checked
            // too, so a player already over the limit through other records can't save even a
            // smaller text.
            if (keys > quota.MaxKeys || held > quota.MaxBytes) return new SaveOutcome(false, keys, held);
        }

        // The record is the profile only: its score is the server's experience, whatever was sent.
        var experience = await ScalarAsync(connection, transaction, "SELECT experience FROM wallets WHERE user_id = @id", cancel, ("id", save.UserId));
        // A player without a wallet has no row here, which gives null and counts as zero
        // experience.
        var total = experience is null or DBNull ? 0 : Convert.ToInt64(experience);

        // The primary key on record_key and user_id turns a repeated save into an update.
        // score_before is not among the updated columns, so a value set aside by the migration
        // survives the save.
        await ExecuteAsync(connection, transaction,
            """
            INSERT INTO player_records (record_key, user_id, score, data, updated_at, stored_bytes) VALUES (@key, @id, @score, @data, @at, @bytes)
            ON CONFLICT (record_key, user_id) DO UPDATE
                SET score = excluded.score, data = excluded.data, updated_at = excluded.updated_at, stored_bytes = excluded.stored_bytes
            """,
            cancel, ("key", save.Key), ("id", save.UserId), ("score", total), ("data", save.Data), ("at", at), ("bytes", bytes));

        await transaction.CommitAsync(cancel);
        return SaveOutcome.Stored;
    }

    /// <summary>
    /// Null when the player has no record under this key; the data column itself can't be NULL.
    /// </summary>
    public async Task<string?> FindDetailsAsync(string key, string userId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        return await ScalarAsync(connection, null, "SELECT data FROM player_records WHERE record_key = @key AND user_id = @id",
            cancel, ("key", key), ("id", userId)) as string;
    }

    /// <summary>
    /// Returns one page of the board plus the rank of userId, which is looked up separately and so
    /// is found even when that player is not on the page. Scores of 50, 40, 40 and 30 get places 1,
    /// 2, 2 and 4. On the period boards the join leaves out players who have no record under the
    /// key.
    /// </summary>
    public async Task<LeaderboardPage> ListAsync(string key, LeaderboardPeriod period, DateTimeOffset now, int offset, int count,
        string? userId, CancellationToken cancel = default)
    {
        // Competition ranking: players on the same score share a rank and the next rank is skipped.
        var ranked = period == LeaderboardPeriod.AllTime
            ? """
              WITH ranked AS (
                  SELECT user_id, score, data, RANK() OVER (ORDER BY score DESC) AS place
                  FROM player_records WHERE record_key = @key)
              """
            : """
              WITH ranked AS (
                  SELECT p.user_id, p.score, r.data, RANK() OVER (ORDER BY p.score DESC) AS place
                  FROM period_scores p
                  JOIN player_records r ON r.record_key = p.record_key AND r.user_id = p.user_id
                  WHERE p.record_key = @key AND p.period = @period AND p.starts_at = @starts)
              """;
        // Shared by both queries below, so it holds just the names that the chosen WITH text uses.
        var parameters = new List<(string, object?)> { ("key", key) };
        if (period != LeaderboardPeriod.AllTime)
        {
            parameters.Add(("period", PeriodName(period)));
            // Rows are matched on the exact millisecond of the period's start, so whatever writes
            // period_scores must get it from the same calculation.
            parameters.Add(("starts", LeaderboardPeriods.StartOf(period, now).ToUnixTimeMilliseconds()));
        }

        await using var connection = await OpenAsync(cancel);
        var entries = new List<LeaderboardEntry>();
        // A count of zero or less skips the page but still gives the player's own rank.
        if (count > 0)
        {
            // user_id decides the order within a shared place. Without it, tied players could come
            // in a different order from one query to the next, and appear on two pages or on none.
            await using var list = Command(connection, null,
                ranked + " SELECT user_id, place, score, data FROM ranked ORDER BY place, user_id LIMIT @count OFFSET @offset",
                [.. parameters, ("count", count), ("offset", offset)]);
            await using var reader = await list.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
            {
                // The entry takes an int while the database holds 64 bits, so a score of
                // 3000000000 is shown as 2147483647. Places are worked out in the database from
                // the full value and are not affected.
                entries.Add(new LeaderboardEntry(reader.GetString(0), Convert.ToInt32(reader.GetValue(1)),
                    (int)Math.Min(Convert.ToInt64(reader.GetValue(2)), int.MaxValue), reader.GetString(3)));
            }
        }

        // Zero stands for no rank: no userId was given, or the player is not on this board.
        var ownRank = 0;
        if (!string.IsNullOrEmpty(userId))
        {
            var own = await ScalarAsync(connection, null, ranked + " SELECT place FROM ranked WHERE user_id = @id",
                cancel, [.. parameters, ("id", userId)]);
            if (own is not null and not DBNull) ownRank = Convert.ToInt32(own);
        }

        return new LeaderboardPage(entries, ownRank);
    }

    /// <summary>
    /// A plain look with no transaction and so no lock text. The streak may change right after, so
    /// a claim has to go through UpdateDailyStreakAsync.
    /// </summary>
    public async Task<DailyStreak?> FindDailyStreakAsync(string key, string userId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        return await ReadStreakAsync(connection, null, key, userId, "", cancel);
    }

    /// <summary>
    /// Hands the stored streak, or null before the first claim, to decide and saves what it
    /// returns. Null comes back when decide refuses or when the stored day is not earlier than the
    /// new one; in both cases nothing is changed. decide is called once, with the transaction open
    /// and an existing row locked, so it should only compute and not call the store.
    /// </summary>
    public async Task<DailyStreak?> UpdateDailyStreakAsync(string key, string userId, Func<DailyStreak?, DailyStreak?> decide,
        CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        var next = decide(await ReadStreakAsync(connection, transaction, key, userId, Dialect.LockRow, cancel));
        if (next is null) return null;
        // A first claim has no row to lock; the condition makes a second first claim at the same
        // moment change nothing, and it is then refused like any second claim of the day.
        var changed = await ExecuteAsync(connection, transaction,
            """
            INSERT INTO daily_streaks (record_key, user_id, last_claim_day, claim_count) VALUES (@key, @id, @day, @count)
            ON CONFLICT (record_key, user_id) DO UPDATE SET last_claim_day = excluded.last_claim_day, claim_count = excluded.claim_count
            WHERE daily_streaks.last_claim_day < excluded.last_claim_day
            """,
            cancel, ("key", key), ("id", userId), ("day", next.LastClaimDay.ToString(DayFormat, CultureInfo.InvariantCulture)), ("count", next.ClaimCount));
        // When the WHERE of the update is not met, the statement succeeds but changes no rows. A
        // count of zero therefore means that another claim for this day or a later one was there
        // first.
        if (changed != 1) return null;
        await transaction.CommitAsync(cancel);
        return next;
    }

    /// <summary>
    /// The padded year-month-day form makes text order the same as calendar order, which the
    /// comparison in UpdateDailyStreakAsync relies on; unpadded, day 10 would sort before day 9.
    /// Stored rows are parsed with this exact format, so changing it would make them unreadable.
    /// </summary>
    private const string DayFormat = "yyyy-MM-dd";

    /// <summary>
    /// lockRow is the dialect's lock text when the row is about to be updated and empty for a plain
    /// read. It goes at the very end of the statement.
    /// </summary>
    private static async Task<DailyStreak?> ReadStreakAsync(DbConnection connection, DbTransaction? transaction, string key, string userId,
        string lockRow, CancellationToken cancel)
    {
        await using var command = Command(connection, transaction,
            "SELECT last_claim_day, claim_count FROM daily_streaks WHERE record_key = @key AND user_id = @id" + lockRow, ("key", key), ("id", userId));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new DailyStreak(DateOnly.ParseExact(reader.GetString(0), DayFormat, CultureInfo.InvariantCulture), Convert.ToInt32(reader.GetValue(1)));
    }

    /// <summary>
    /// These words are compared with the period column, so changing one would hide the rows already
    /// stored under it. ListAsync asks only for periods other than AllTime, which it reads from
    /// player_records.
    /// </summary>
    private static string PeriodName(LeaderboardPeriod period) => period switch
    {
        LeaderboardPeriod.Weekly => "weekly",
        LeaderboardPeriod.Monthly => "monthly",
        _ => "alltime",
    };

    /// <summary>
    /// Reads by position: a query must select user_id, provider, name and first_name as its first
    /// four columns, in that order. Further columns may follow.
    /// </summary>
    private static Account ReadAccount(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3));

    /// <summary>
    /// The caller owns the returned connection and must dispose it. If opening fails or is
    /// cancelled no caller ever receives it, so it is disposed here before the exception goes on.
    /// </summary>
    private async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = Dialect.CreateConnection();
        try
        {
            await connection.OpenAsync(cancel);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Names are given without the @, which is added here. The caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + name;
            parameter.Value = value ?? DBNull.Value;
            // A null carries no type to infer, so it is declared as text. That suits the nullable
            // values passed here, the name key and the password hash; a null meant for a numeric
            // column would be sent as text too.
            if (value is null) parameter.DbType = DbType.String;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    /// <returns>The number of rows changed.</returns>
    private static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Gives the first column of the first row: null when there is no row, DBNull when the value is
    /// NULL. Callers that convert the result have to allow for both.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteScalarAsync(cancel);
    }
}
