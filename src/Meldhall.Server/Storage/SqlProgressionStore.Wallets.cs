/*
 * Keeps players' coins and experience in the wallets table, with a wallet_ledger row for each
 * change and a wallet_holds row for each stake. Writes go through InWalletAsync, which locks the
 * player's wallet row, runs the given work on that connection and transaction, and commits only
 * when the work answers Applied. Changes of coins or experience end in ApplyLockedAsync, which
 * relies on that lock, refuses a ledger key used before, and updates ledger, wallet and boards
 * together. A hold moves no coins: ReadWalletAsync sums the unsettled holds into Held, and
 * settling releases the hold before paying. The private OpenWalletAsync overload takes the
 * caller's connection and transaction, so a sign-in can open the wallet within its own
 * transaction.
 */
using System.Data.Common;
using System.Globalization;
using Meldhall.Server.Wallets;

namespace Meldhall.Server.Storage;

public sealed partial class SqlProgressionStore
{
    /// <summary>
    /// Reads without a transaction or row lock, so the answer may be outdated by the time a caller
    /// acts on it; changes must read the wallet again under the lock. Null means there is no wallet
    /// row, which differs from a row whose opened flag is still false.
    /// </summary>
    public async Task<WalletState?> FindWalletAsync(string userId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        return await ReadWalletAsync(connection, null, userId, "", cancel);
    }

    /// <summary>
    /// Answers Applied even when the wallet was open already, so the caller gets the current wallet
    /// either way. The result is null only when InWalletAsync finds no account.
    /// </summary>
    public async Task<WalletState?> OpenWalletAsync(string userId, WalletOpening opening, DateTimeOffset now, CancellationToken cancel = default)
    {
        var result = await InWalletAsync(userId, now, cancel, async (connection, transaction) =>
        {
            await OpenWalletAsync(connection, transaction, userId, opening, now, cancel);
            return WalletStatus.Applied;
        });
        return result.Wallet;
    }

    public async Task<IReadOnlyList<LedgerEntry>> ListLedgerAsync(string userId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        // The seq numbers come from the wallet's entries counter, so ordering by them gives the
        // order of the changes even when several share one created_at, as level-up rewards do with
        // the change that earned them.
        await using var command = Command(connection, null,
            "SELECT seq, reason, coins, experience, coins_after, idempotency_key, created_at FROM wallet_ledger WHERE user_id = @id ORDER BY seq",
            ("id", userId));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var entries = new List<LedgerEntry>();
        while (await reader.ReadAsync(cancel))
        {
            entries.Add(new LedgerEntry(Convert.ToInt64(reader.GetValue(0)), WalletReasons.Parse(reader.GetString(1)), Convert.ToInt64(reader.GetValue(2)),
                Convert.ToInt64(reader.GetValue(3)), Convert.ToInt64(reader.GetValue(4)), reader.GetString(5),
                DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(reader.GetValue(6)))));
        }

        return entries;
    }

    public Task<WalletResult> ApplyAsync(string userId, WalletChange change, WalletRules rules, DateTimeOffset now, ChangeLimit? limit = null,
        CancellationToken cancel = default) =>
        InWalletAsync(userId, now, cancel, async (connection, transaction) =>
        {
            // The limit is checked only for a key the ledger does not hold yet. With Count 3 and
            // three changes since Since, a fourth key answers LimitReached, while repeating one of
            // the first three still answers AlreadyApplied.
            if (limit is not null && await FindChangeAsync(connection, transaction, change.IdempotencyKey, cancel) is null)
            {
                var count = Convert.ToInt64(await ScalarAsync(connection, transaction,
                    "SELECT COUNT(*) FROM wallet_ledger WHERE user_id = @id AND reason = @reason AND created_at >= @since", cancel,
                    ("id", userId), ("reason", change.Reason.Text()), ("since", limit.Since.ToUnixTimeMilliseconds())));
                if (count >= limit.Count) return WalletStatus.LimitReached;
            }

            return await ApplyLockedAsync(connection, transaction, userId, change, rules, now, cancel);
        });

    public Task<WalletResult> HoldStakeAsync(string userId, string matchKey, long amount, WalletRules rules, DateTimeOffset now,
        CancellationToken cancel = default) =>
        InWalletAsync(userId, now, cancel, async (connection, transaction) =>
        {
            // Settled holds are found too, since the query does not look at settled_at. A match's
            // stake therefore cannot be held a second time after it was settled.
            if (await ScalarAsync(connection, transaction, "SELECT amount FROM wallet_holds WHERE match_key = @match AND user_id = @id", cancel,
                    ("match", matchKey), ("id", userId)) is not null and not DBNull)
            {
                return WalletStatus.AlreadyApplied;
            }

            var wallet = (await ReadWalletAsync(connection, transaction, userId, "", cancel))!;
            // A stake leaves at least one coin, as the game's own wallet has it.
            if (amount <= 0 || amount >= wallet.Available) return WalletStatus.StakeTooLarge;
            // Only the hold is written; coins stay as they are and the ledger gets no entry until
            // the stake is settled. From here on the amount counts in Held and limits what other
            // changes may spend.
            await ExecuteAsync(connection, transaction,
                "INSERT INTO wallet_holds (match_key, user_id, amount, created_at) VALUES (@match, @id, @amount, @now)", cancel,
                ("match", matchKey), ("id", userId), ("amount", amount), ("now", now.ToUnixTimeMilliseconds()));
            return WalletStatus.Applied;
        });

    public Task<WalletResult> SettleStakeAsync(string userId, string matchKey, StakeOutcome outcome, WalletRules rules, DateTimeOffset now,
        CancellationToken cancel = default) =>
        InWalletAsync(userId, now, cancel, async (connection, transaction) =>
        {
            long amount;
            // The inner block closes the reader before the next command runs on the same
            // connection. A row with settled_at set ends the call here, so a repeated settlement
            // pays nothing.
            await using (var find = Command(connection, transaction, "SELECT amount, settled_at FROM wallet_holds WHERE match_key = @match AND user_id = @id",
                             ("match", matchKey), ("id", userId)))
            await using (var reader = await find.ExecuteReaderAsync(cancel))
            {
                if (!await reader.ReadAsync(cancel)) return WalletStatus.NoStake;
                if (!reader.IsDBNull(1)) return WalletStatus.AlreadyApplied;
                amount = Convert.ToInt64(reader.GetValue(0));
            }

            // Released first: the stake is paid out of the coins it was holding.
            await ExecuteAsync(connection, transaction, "UPDATE wallet_holds SET settled_at = @now WHERE match_key = @match AND user_id = @id", cancel,
                ("now", now.ToUnixTimeMilliseconds()), ("match", matchKey), ("id", userId));
            // The stake is taken before winnings and points are added, and the ledger keeps that
            // order. When StakePaid is false the hold is simply released and no stake entry is
            // written. The prefixes keep the three keys of one match and player apart.
            var changes = new List<WalletChange>();
            if (outcome.StakePaid) changes.Add(new WalletChange(WalletReason.MatchStake, -amount, 0, $"stake:{matchKey}:{userId}"));
            if (outcome.WinCoins > 0)
            {
                changes.Add(new WalletChange(WalletReason.MatchWin, outcome.WinCoins, 0, $"win:{matchKey}:{userId}"));
            }

            if (outcome.GamePoints > 0 || outcome.Experience > 0)
            {
                changes.Add(new WalletChange(WalletReason.GamePoints, Math.Max(outcome.GamePoints, 0), Math.Max(outcome.Experience, 0), $"points:{matchKey}:{userId}"));
            }

            // The exception leaves InWalletAsync before its commit, so the release of the hold and
            // the changes already made in this loop are undone together.
            foreach (var change in changes)
            {
                var status = await ApplyLockedAsync(connection, transaction, userId, change, rules, now, cancel);
                // Paying a held stake cannot fall short; a key taken by another change means a caller bug: change nothing.
                if (status != WalletStatus.Applied) throw new InvalidOperationException($"Settling {matchKey} for {userId}: {change.Reason} was {status}.");
            }

            return WalletStatus.Applied;
        });

    public async Task<(DailyStreak Streak, WalletResult Paid)?> ClaimDailyRewardAsync(string key, string userId, Func<DailyStreak?, DailyStreak?> decide,
        Func<DailyStreak, WalletChange> pay, WalletRules rules, DateTimeOffset now, CancellationToken cancel = default)
    {
        // Set only after the payment was applied, so a refused claim, a failed payment and an
        // unknown player all come back as null. The KeyConflict answers inside the work serve to
        // force the rollback and do not reach the caller.
        DailyStreak? claimed = null;
        var result = await InWalletAsync(userId, now, cancel, async (connection, transaction) =>
        {
            var next = decide(await ReadStreakAsync(connection, transaction, key, userId, Dialect.LockRow, cancel));
            if (next is null) return WalletStatus.KeyConflict;
            // The WHERE clause leaves the row alone when the stored claim day is the same or
            // later, and then 0 rows count as changed. This also covers a first claim, where the
            // read above had no streak row to lock.
            var changed = await ExecuteAsync(connection, transaction,
                """
                INSERT INTO daily_streaks (record_key, user_id, last_claim_day, claim_count) VALUES (@key, @id, @day, @count)
                ON CONFLICT (record_key, user_id) DO UPDATE SET last_claim_day = excluded.last_claim_day, claim_count = excluded.claim_count
                WHERE daily_streaks.last_claim_day < excluded.last_claim_day
                """,
                cancel, ("key", key), ("id", userId), ("day", next.LastClaimDay.ToString(DayFormat, CultureInfo.InvariantCulture)), ("count", next.ClaimCount));
            if (changed != 1) return WalletStatus.KeyConflict;
            // The streak is already written here. Returning any status but Applied rolls it back,
            // so a streak never advances without its payment.
            var status = await ApplyLockedAsync(connection, transaction, userId, pay(next), rules, now, cancel);
            if (status != WalletStatus.Applied) return status;
            claimed = next;
            return WalletStatus.Applied;
        });

        return claimed is null ? null : (claimed, result);
    }

    /// <summary>
    /// Opens the wallet of a player signing in, once: a game's own coins and experience carried
    /// over (capped), or the starting coins. Runs in the sign-in's transaction.
    /// </summary>
    private async Task OpenWalletAsync(DbConnection connection, DbTransaction transaction, string userId, WalletOpening opening, DateTimeOffset now,
        CancellationToken cancel)
    {
        await EnsureWalletAsync(connection, transaction, userId, opening.Rules, cancel);
        // The row is locked here as well because a caller may arrive without InWalletAsync's lock.
        // A second opening then waits, sees opened_at set and stops, so starting coins are not
        // given twice.
        var opened = await ScalarAsync(connection, transaction, "SELECT opened_at FROM wallets WHERE user_id = @id" + Dialect.LockRow, cancel, ("id", userId));
        if (opened is not null and not DBNull) return;
        await ExecuteAsync(connection, transaction, "UPDATE wallets SET opened_at = @now WHERE user_id = @id", cancel,
            ("now", now.ToUnixTimeMilliseconds()), ("id", userId));

        // The board's score from before, which a record of this player may have said.
        var before = await ScalarAsync(connection, transaction,
            "SELECT score_before FROM player_records WHERE record_key = @key AND user_id = @id", cancel, ("key", WalletRules.BoardKey), ("id", userId));
        var rules = opening.Rules;
        // The larger of the carried experience and the earlier board score counts, and the cap
        // applies afterwards: 300 carried, 500 on the board and a cap of 400 open the wallet with
        // 400.
        var experience = Math.Max(opening.CarryOver?.Experience ?? 0, before is null or DBNull ? 0 : Convert.ToInt64(before));
        experience = Math.Clamp(experience, 0, rules.CarryOverMaxExperience);
        // A carry-over replaces the starting coins even when it brings 0 coins. Both cases use the
        // same key, so the ledger can hold only one opening for a player.
        var change = opening.CarryOver is { } carry
            ? new WalletChange(WalletReason.CarriedOver, Math.Clamp(carry.Coins, 0, rules.CarryOverMaxCoins), experience, "opening:" + userId)
            : new WalletChange(WalletReason.StartingCoins, rules.StartingCoins, experience, "opening:" + userId);
        await ApplyLockedAsync(connection, transaction, userId, change, rules, now, cancel, levelUpRewards: false);
    }

    /// <summary>
    /// Work done under the wallet lock. It must use the connection and transaction it is given, and
    /// its status decides between commit and rollback, so work that wrote something to keep has to
    /// answer Applied.
    /// </summary>
    private delegate Task<WalletStatus> WalletWork(DbConnection connection, DbTransaction transaction);

    // Locks the player's wallet (creating an empty one for an account that has none yet), runs the
    // work, and commits only what succeeded.
    private async Task<WalletResult> InWalletAsync(string userId, DateTimeOffset now, CancellationToken cancel, WalletWork work)
    {
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        // An unknown player is answered before anything is written; the transaction is disposed
        // without a commit.
        if (await ScalarAsync(connection, transaction, "SELECT user_id FROM accounts WHERE user_id = @id", cancel, ("id", userId)) is null)
        {
            return new WalletResult(WalletStatus.UnknownPlayer, null);
        }

        // The row must exist before the next line can lock it. That read is made for its lock
        // alone, and its result is dropped.
        await EnsureWalletAsync(connection, transaction, userId, null, cancel);
        await ReadWalletAsync(connection, transaction, userId, Dialect.LockRow, cancel);
        var status = await work(connection, transaction);
        // Read before the transaction ends, so it shows the work's own writes and no other
        // server's later ones. AlreadyApplied takes the rollback path too, since a repeated call
        // has nothing to keep.
        var wallet = await ReadWalletAsync(connection, transaction, userId, "", cancel);
        if (status is WalletStatus.Applied) await transaction.CommitAsync(cancel);
        else await transaction.RollbackAsync(cancel);
        // After a rollback the wallet read above still shows nothing the rollback undid: nothing was written.
        return new WalletResult(status, wallet);
    }

    /// <summary>
    /// Leaves an existing row untouched. A new one has no opened_at, so it still counts as unopened
    /// and can receive its opening later. Without rules the default curve gives the starting level.
    /// </summary>
    private async Task EnsureWalletAsync(DbConnection connection, DbTransaction transaction, string userId, WalletRules? rules, CancellationToken cancel) =>
        await ExecuteAsync(connection, transaction,
            "INSERT INTO wallets (user_id, coins, experience, level, entries) VALUES (@id, 0, 0, @level, 0) ON CONFLICT (user_id) DO NOTHING",
            cancel, ("id", userId), ("level", (rules?.Curve ?? Meldhall.Protocol.LevelCurve.Default).LevelOf(0)));

    /// <summary>
    /// Gives the user id that owns the key, or null when the key is free. It searches the ledger of
    /// all players, since keys are shared between them.
    /// </summary>
    private static async Task<string?> FindChangeAsync(DbConnection connection, DbTransaction transaction, string key, CancellationToken cancel) =>
        await ScalarAsync(connection, transaction, "SELECT user_id FROM wallet_ledger WHERE idempotency_key = @key", cancel, ("key", key)) as string;

    // The wallet row is locked by the caller.
    private async Task<WalletStatus> ApplyLockedAsync(DbConnection connection, DbTransaction transaction, string userId, WalletChange change,
        WalletRules rules, DateTimeOffset now, CancellationToken cancel, bool levelUpRewards = true)
    {
        // An empty or overlong key and negative experience are refused before any read. Coins may
        // be negative; that is how a stake is paid.
        if (change.IdempotencyKey.Length is 0 or > WalletChange.MaxKeyLength || change.Experience < 0) return WalletStatus.KeyConflict;
        if (await FindChangeAsync(connection, transaction, change.IdempotencyKey, cancel) is { } owner)
        {
            return owner == userId ? WalletStatus.AlreadyApplied : WalletStatus.KeyConflict;
        }

        var wallet = (await ReadWalletAsync(connection, transaction, userId, "", cancel))!;
        var entries = Convert.ToInt64(await ScalarAsync(connection, transaction, "SELECT entries FROM wallets WHERE user_id = @id", cancel, ("id", userId)));
        // Coins may fall to the held amount but not below it. With 50 coins and 20 held, a change
        // of -30 leaves 20 and passes, while -31 would leave 19 and is refused.
        var coins = wallet.Coins + change.Coins;
        if (coins < wallet.Held) return WalletStatus.InsufficientCoins;
        var experience = wallet.Experience + change.Experience;
        // The level never falls, even if the curve in the rules puts this experience at a lower
        // level than the one stored.
        var level = Math.Max(wallet.Level, rules.Curve.LevelOf(experience));
        var at = now.ToUnixTimeMilliseconds();

        await ExecuteAsync(connection, transaction,
            """
            INSERT INTO wallet_ledger (idempotency_key, user_id, seq, reason, coins, experience, coins_after, created_at)
            VALUES (@key, @id, @seq, @reason, @coins, @experience, @after, @at)
            """,
            cancel, ("key", change.IdempotencyKey), ("id", userId), ("seq", entries + 1), ("reason", change.Reason.Text()), ("coins", change.Coins),
            ("experience", change.Experience), ("after", coins), ("at", at));
        // Writes totals computed from the values read above, which is right only while the caller
        // holds the wallet lock. It must come before the rewards below, because they read coins,
        // level and entries again.
        await ExecuteAsync(connection, transaction,
            "UPDATE wallets SET coins = @coins, experience = @experience, level = @level, entries = @entries WHERE user_id = @id",
            cancel, ("coins", coins), ("experience", experience), ("level", level), ("entries", entries + 1), ("id", userId));

        if (change.Experience > 0)
        {
            // The boards list the server's experience: the total, and what this change earned in the periods.
            await ExecuteAsync(connection, transaction, "UPDATE player_records SET score = @experience WHERE user_id = @id", cancel,
                ("experience", experience), ("id", userId));
            foreach (var period in new[] { LeaderboardPeriod.Weekly, LeaderboardPeriod.Monthly })
            {
                // Adds only what this change earned, while the record's score above is set to the
                // new total. The first change in a new week or month has a new starts_at and so
                // begins a fresh row.
                await ExecuteAsync(connection, transaction,
                    """
                    INSERT INTO period_scores (record_key, user_id, period, starts_at, score) VALUES (@key, @id, @period, @starts, @earned)
                    ON CONFLICT (record_key, period, starts_at, user_id) DO UPDATE SET score = period_scores.score + excluded.score
                    """,
                    cancel, ("key", WalletRules.BoardKey), ("id", userId), ("period", PeriodName(period)),
                    ("starts", LeaderboardPeriods.StartOf(period, now).ToUnixTimeMilliseconds()), ("earned", change.Experience));
            }
        }

        // Each level reached pays its reward once (the key names the level). Experience carried over
        // from before brings the level it had, without paying again the rewards the game paid then.
        if (levelUpRewards && rules.LevelUpCoins > 0)
        {
            // Going from level 3 to 5 pays for 4 and 5, each with its own ledger entry. The nested
            // call brings no experience and finds level 5 already stored, so its own loop has
            // nothing to do and the recursion ends after one step.
            for (var reached = wallet.Level + 1; reached <= level; reached++)
            {
                var reward = new WalletChange(WalletReason.LevelUp, rules.LevelUpCoins, 0, $"level-up:{userId}:{reached}");
                await ApplyLockedAsync(connection, transaction, userId, reward, rules, now, cancel);
            }
        }

        return WalletStatus.Applied;
    }

    /// <summary>
    /// Pass Dialect.LockRow as lockRow to lock the wallet row until the transaction ends, or an
    /// empty text for a plain read. The reader is closed before the holds are summed on the same
    /// connection.
    /// </summary>
    private async Task<WalletState?> ReadWalletAsync(DbConnection connection, DbTransaction? transaction, string userId, string lockRow, CancellationToken cancel)
    {
        long coins, experience;
        int level;
        bool opened;
        await using (var command = Command(connection, transaction, "SELECT coins, experience, level, opened_at FROM wallets WHERE user_id = @id" + lockRow,
                         ("id", userId)))
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            if (!await reader.ReadAsync(cancel)) return null;
            coins = Convert.ToInt64(reader.GetValue(0));
            experience = Convert.ToInt64(reader.GetValue(1));
            level = Convert.ToInt32(reader.GetValue(2));
            opened = !reader.IsDBNull(3);
        }

        // Settled holds are left out, so setting settled_at is enough to free a stake. COALESCE
        // turns the missing sum of a player without open holds into 0.
        var held = Convert.ToInt64(await ScalarAsync(connection, transaction,
            "SELECT COALESCE(SUM(amount), 0) FROM wallet_holds WHERE user_id = @id AND settled_at IS NULL", cancel, ("id", userId)));
        return new WalletState(userId, coins, held, experience, level, opened);
    }
}
