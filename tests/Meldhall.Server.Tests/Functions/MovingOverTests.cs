/*
 * Builds a store at schema version 3 with three players and their saved records, then starts the
 * server on that same store and follows each player until their wallet opens. Ann brings figures
 * from her game, Bob signs in without any, and Cy returns with a saved session and opens the
 * wallet by a request to /wallet. The order matters: the old store must be closed before the
 * server starts, and each player's first contact fixes the wallet, so later claims must change
 * nothing.
 */
using Meldhall.Server.Storage;
using Meldhall.Server.Wallets;
using Microsoft.Extensions.DependencyInjection;
using static Meldhall.Server.Tests.Functions.FunctionServer;

namespace Meldhall.Server.Tests.Functions;

/// <summary>A store written by the server before wallets, opened by this one.</summary>
[Collection(ProgressionCollection.Name)]
public sealed class MovingOverTests(ProgressionFixture fixture)
{
    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task What_a_player_had_opens_their_wallet_once_at_the_next_sign_in_capped(string backend)
    {
        var data = Directory.CreateTempSubdirectory("meldhall-fn-").FullName;
        try
        {
            var postgres = await FunctionServer.DatabaseAsync(fixture, backend);
            // A null connection string means SQLite, whose file must lie in the data directory
            // under the name the server looks for, or the server would start with an empty store.
            SqlDialect dialect = postgres is null ? new SqliteDialect(Path.Combine(data, StorageServiceCollectionExtensions.DatabaseFileName)) : new PostgresDialect(postgres);
            var old = new SqlProgressionStore(dialect);
            // Stops at version 3, so bringing the schema up to date is left to the server started
            // below.
            await old.MigrateAsync(toVersion: 3);
            var then = DefaultNow.AddDays(-10);
            foreach (var (id, name, score) in new[] { ("ann-id", "Ann", 987654321L), ("bob-id", "Bob", 300L), ("cy-id", "Cy", 0L) })
            {
                // The upper-case name serves as the Facebook account's id. The later sign-ins must
                // lead back to these user ids, which the test asserts for Ann and Bob.
                await old.SignInAsync("facebook", name.ToUpperInvariant(), name, name, id, null, null, "token-" + id, then, then.AddDays(30));
                await using var connection = dialect.CreateConnection();
                await connection.OpenAsync();
                await using var insert = connection.CreateCommand();
                insert.CommandText = "INSERT INTO player_records (record_key, user_id, score, data, updated_at, stored_bytes) VALUES ('meldhall', '"
                    + id + "', " + score + ", '" + PlayerRecord(id, name, (int)Math.Min(score, int.MaxValue)) + "', 0, 100)";
                await insert.ExecuteNonQueryAsync();
            }

            (dialect as IDisposable)?.Dispose();
            // Pooled connections keep the SQLite file open after they are disposed, so the pools
            // are emptied before the server opens the same file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

            await using var server = await FunctionServer.StartAsync(postgres, data,
                "--RemoteSettings:CarryOverMaxCoins=20000", "--RemoteSettings:CarryOverMaxExperience=5000");
            async Task<(string, int)[]> Board() =>
                (await server.InvokeAsync(Names.AllTime, new { key = "meldhall", min = 0, max = 10, userId = "" })).Json.GetProperty("scores")
                .EnumerateArray().Select(e => (e.GetProperty("userId").GetString()!, e.GetProperty("score").GetInt32())).ToArray();

            // What clients saved is off the board until the server has decided it.
            Assert.All(await Board(), e => Assert.Equal(0, e.Item2));

            // Ann's game says she had ten million coins; her record said 987,654,321 points.
            var ann = await WalletTests.SignInCarryingAsync(server, "Ann", 9_999_999, 987_654_321);
            // Bob signs in without figures first. His claim of millions two lines down then comes
            // too late, because his wallet is already open.
            var bob = await server.SignInAsync("Bob");
            await WalletTests.SignInCarryingAsync(server, "Ann", 9_999_999, 987_654_321);
            await WalletTests.SignInCarryingAsync(server, "Bob", 9_999_999, 987_654_321);

            Assert.Equal(("ann-id", "bob-id"), (ann.UserId, bob.UserId));
            var annsWallet = (await server.Wallets.GetAsync(ann.UserId))!;
            var bobsWallet = (await server.Wallets.GetAsync(bob.UserId))!;
            // Both of Ann's figures are cut to the limits set at the start: 9,999,999 coins to
            // 20000 and 987,654,321 experience to 5000.
            Assert.Equal((20000L, 5000L, 12, true), (annsWallet.Coins, annsWallet.Experience, annsWallet.Level, annsWallet.MovedOver));
            // Bob's game sent nothing at his first sign-in: the starting coins, and his record's points.
            Assert.Equal((5000L, 300L, 2), (bobsWallet.Coins, bobsWallet.Experience, bobsWallet.Level));
            Assert.Equal([("ann-id", 5000), ("bob-id", 300), ("cy-id", 0)], await Board());
            var ledger = await ((IWalletStore)server.Store).ListLedgerAsync(ann.UserId);
            // Ann signed in twice with figures to carry over, and a single ledger entry shows that
            // only the first was booked.
            Assert.Equal(WalletReason.CarriedOver, Assert.Single(ledger).Reason);

            // Cy's game comes back with a session saved before the update and never signs in again: its first wallet read opens it.
            var tokens = server.Running.Services.GetRequiredService<Meldhall.Server.Identity.AccessTokens>();
            // Goes straight to the store, which records the session but opens no wallet, as the
            // null check below confirms. The store gets the token's hash, while the requests send
            // the token itself.
            await server.Store.SignInAsync("facebook", "CY", "Cy", "Cy", "unused", null, "cy-id", tokens.Hash("cys-saved-token"), DefaultNow,
                DefaultNow.AddDays(30));
            async Task<System.Text.Json.JsonElement> OpenAsync(object body)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/wallet") { Content = Json(body) };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "cys-saved-token");
                using var response = await server.Http.SendAsync(request);
                Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
                // The clone keeps the element usable on its own, apart from the document it was
                // parsed from.
                return System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            }

            Assert.Null(await server.Wallets.GetAsync("cy-id"));
            // Both figures are under the limits of 20000 and 5000, so they are taken as sent. The
            // second request asks for more and must get exactly the first answer back.
            var first = await OpenAsync(new { carryOver = new { coins = 12345, experience = 400 } });
            var again = await OpenAsync(new { carryOver = new { coins = 99999, experience = 999 } });
            Assert.Equal((12345L, 400L, true), (first.GetProperty("coins").GetInt64(), first.GetProperty("experience").GetInt64(), first.GetProperty("movedOver").GetBoolean()));
            Assert.Equal(first.GetRawText(), again.GetRawText());
            // Cy's 400 now ranks above Bob's 300, where the saved record alone had left Cy at 0.
            Assert.Equal([("ann-id", 5000), ("cy-id", 400), ("bob-id", 300)], await Board());
        }
        finally
        {
            // The server is already disposed here, since its scope ends inside the try block. The
            // pools are emptied first because an open database file can keep the directory from
            // being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }
}
