/*
 * Drives sign-in over HTTP against a real server on SQLite, started anew by each test through
 * FunctionServer. Tests that expect success go through its SignInAsync helper, while those that
 * expect a refusal post to /auth/signin themselves and compare the status and error code. Together
 * they pin down which sign-ins share a player, which bodies and passwords are refused, how
 * attempts are limited, and what may appear on disk or in the log. The secrecy test reads the
 * server's data directory while the server is still running, which is why ReadShared opens files
 * the way it does.
 */
using System.Net;
using System.Text;
using Meldhall.Server.Settings;
using static Meldhall.Server.Tests.Functions.FunctionServer;

namespace Meldhall.Server.Tests.Functions;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(ProgressionCollection.Name)]
public sealed class SignInTests(ProgressionFixture fixture)
{
    [Fact]
    public async Task A_social_name_comes_back_as_the_same_player_and_every_guest_is_new()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);

        var first = await server.SignInAsync("Ann Lee", "facebook");
        // Differs from the first sign-in only in letter case and spacing, so the server has to
        // trim the ends, collapse inner runs of spaces and ignore case to find the same account.
        var again = await server.SignInAsync("  ann   LEE ", "facebook");
        // The provider is part of the identity: the same name under another provider must be
        // another player.
        var apple = await server.SignInAsync("Ann Lee", "apple");
        var guest1 = await server.SignInAsync("Ann Lee", "guest");
        var guest2 = await server.SignInAsync("Ann Lee", "guest");

        Assert.Equal(first.UserId, again.UserId);
        Assert.NotEqual(first.Token, again.Token);
        Assert.Equal("Ann", first.FirstName);
        // Four distinct ids give 4 + 1 = 5. If the two guests shared an id, the result would be 3
        // + 1 = 4 and the check would fail.
        Assert.Equal(5, new[] { first.UserId, apple.UserId, guest1.UserId, guest2.UserId }.Distinct().Count() + 1);
        // Both tokens of the same player work.
        Assert.Equal(HttpStatusCode.OK, (await server.SaveAsync("meldhall", first, 10, 10)).Status);
        // Both sign-ins came before either save, so the two OK answers show that issuing a new
        // token does not revoke the older one.
        Assert.Equal(HttpStatusCode.OK, (await server.SaveAsync("meldhall", again, 20, 10)).Status);
    }

    [Fact]
    public async Task The_profile_picture_is_a_png_from_the_server_itself()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);
        var ann = await server.SignInAsync("Ann");

        // The one-argument Uri constructor throws on a relative address, so this line also
        // requires PictureUrl to be absolute.
        var picture = new Uri(ann.PictureUrl);
        // Only path and query are requested, through the test's own client. That alone would not
        // show which server the address points at, hence the port comparison below.
        using var response = await server.Http.GetAsync(picture.PathAndQuery);
        var png = await response.Content.ReadAsByteArrayAsync();
        using var unknown = await server.Http.GetAsync("/pictures/nobody.png");

        Assert.Equal(server.Running.BaseAddress.Port, picture.Port);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // In a PNG the 8-byte signature is followed by the first chunk: its length in bytes 8 to
        // 11, its type in bytes 12 to 15, then its data.
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        // The IHDR data begins at byte 16 with the width as a big-endian 32-bit number.
        Assert.Equal(100, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// The bodies cover a missing, blank, overlong and non-string name, a control character, an
    /// unknown provider and text that is not JSON. The same status and code must come back for
    /// each.
    /// </summary>
    [Theory]
    [InlineData("{\"provider\":\"facebook\"}")]
    [InlineData("{\"name\":\"   \",\"provider\":\"facebook\"}")]
    [InlineData("{\"name\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\"}")]
    [InlineData("{\"name\":\"Ann\\u0007\"}")]
    [InlineData("{\"name\":\"Ann\",\"provider\":\"twitter\"}")]
    [InlineData("{\"name\":42}")]
    [InlineData("name=Ann")]
    public async Task A_bad_sign_in_is_refused(string body)
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);

        // The text is posted as it stands instead of being serialized, so that a malformed body
        // can be sent under the JSON content type.
        using var response = await server.Http.PostAsync("/auth/signin", new StringContent(body, Encoding.UTF8, "application/json"));
        var answer = new Answer(response.StatusCode, await response.Content.ReadAsByteArrayAsync());

        Assert.Equal((HttpStatusCode.BadRequest, "InvalidRequest"), (answer.Status, answer.ErrorCode));
    }

    [Fact]
    public async Task Tokens_are_stored_only_as_hashes_and_no_secret_reaches_the_log()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);
        var ann = await server.SignInAsync("Ann");
        // These calls give a token several chances to leak: a valid save, a fetch, a call without
        // a token and a refused one.
        await server.SaveAsync("meldhall", ann, 10, 10);
        await server.InvokeAsync(Names.FetchUser, new { key = "meldhall", min = 0, max = 0, userId = ann.UserId }, ann.Token);
        await server.InvokeAsync(Names.DailyRewards, new { key = "meldhall" });
        // The refused token contains the real one, so logging the rejected value would also trip
        // the log check below.
        await server.SaveAsync("meldhall", ann, 10, 10, token: ann.Token + "x");

        // The pattern also takes in SQLite's side files, such as the write-ahead log, where recent
        // writes may still sit. Latin-1 maps each byte to one character, so binary content
        // survives and ASCII text in it can be searched.
        var database = string.Concat(Directory.GetFiles(server.DataDirectory, "meldhall.db*")
            .Select(path => Encoding.Latin1.GetString(ReadShared(path))));
        // Drops the PEM frame lines and keeps the key body, whose lines are looked for one by one
        // so that a leak is found even if the log breaks the text differently.
        var privateKey = File.ReadAllLines(Path.Combine(server.DataDirectory, ServerSecrets.PrivateKeyFile))
            .Where(line => !line.StartsWith("-----", StringComparison.Ordinal)).ToArray();
        // Without the trim, a trailing newline would become part of the searched text and could
        // hide a match.
        var pepper = File.ReadAllText(Path.Combine(server.DataDirectory, ServerSecrets.TokenPepperFile)).Trim();
        var logs = server.Logs.All;

        // Finding the user id proves that the search really reads stored data; without it the
        // absences below could pass on the wrong files.
        Assert.Contains(ann.UserId, database);
        Assert.DoesNotContain(ann.Token, database);
        Assert.DoesNotContain(PasswordOf("Ann"), database);
        Assert.DoesNotContain(PasswordOf("Ann"), logs);
        // Assert.All passes on an empty collection, so the key body must first be shown to have
        // lines.
        Assert.NotEmpty(privateKey);
        Assert.All(privateKey, line => Assert.DoesNotContain(line, logs));
        Assert.DoesNotContain(pepper, logs);
        Assert.DoesNotContain(ann.Token, logs);
        // What the game needs is printed.
        Assert.Contains("-----BEGIN PUBLIC KEY-----", logs);
        Assert.Contains("<Modulus>", logs);
    }

    /// <summary>
    /// Hands back the status and body whatever they are, so that a refusal can be inspected. The
    /// body is read before the response is disposed, which lets the Answer outlive it.
    /// </summary>
    private static async Task<Answer> SignInRawAsync(FunctionServer server, object body)
    {
        using var response = await server.Http.PostAsync("/auth/signin", Json(body));
        return new Answer(response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_named_account_answers_only_its_own_password_and_a_short_one_is_refused()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);
        var ann = await server.SignInAsync("Ann Lee", password: "correct horse");

        // (password, status, error code): the same name with another password gets no token.
        var attempts = new (object? Password, HttpStatusCode Status, string Code)[]
        {
            ("correct horsE", HttpStatusCode.Unauthorized, "Unauthorized"),
            ("short", HttpStatusCode.BadRequest, "InvalidRequest"),
            (null, HttpStatusCode.BadRequest, "InvalidRequest"),
            (12345678, HttpStatusCode.BadRequest, "InvalidRequest"),
        };
        // Each try names the existing account in another letter case. The first password differs
        // only in the case of its last letter and gets 401; the short, absent and numeric ones are
        // refused as bad requests.
        foreach (var (password, status, code) in attempts)
        {
            var answer = await SignInRawAsync(server, new { name = "ann lee", provider = "facebook", password });
            Assert.Equal((status, code), (answer.Status, answer.ErrorCode));
            Assert.DoesNotContain("token", answer.Text);
        }

        // The refused tries must not have locked or changed the account.
        Assert.Equal(ann.UserId, (await server.SignInAsync("ANN  LEE", password: "correct horse")).UserId);
        // A guest needs no password.
        Assert.Equal(HttpStatusCode.OK, (await SignInRawAsync(server, new { name = "Ann Lee", provider = "guest" })).Status);
    }

    [Fact]
    public async Task Sign_in_attempts_are_limited_per_address()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite, "--SignIn:AttemptsPerMinute=3");
        // This success uses up one of the three attempts. Two guesses then reach the password
        // check and get 401, and the third guess is the fourth attempt, so it gets 429.
        await server.SignInAsync("Ann", password: "correct horse");

        var statuses = new List<HttpStatusCode>();
        // "guess-0xxxx" has 11 characters, enough to be judged as a wrong password instead of
        // being refused as too short.
        for (var i = 0; i < 3; i++) statuses.Add((await SignInRawAsync(server, new { name = "Ann", provider = "facebook", password = "guess-" + i + "xxxx" })).Status);
        // Even the right password is turned away now, so the limit applies before the password can
        // make a difference.
        using var limited = await server.Http.PostAsync("/auth/signin", Json(new { name = "Ann", provider = "facebook", password = "correct horse" }));

        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.True(limited.Headers.RetryAfter is not null);
        // Other calls are not limited.
        Assert.Equal(HttpStatusCode.OK, (await server.InvokeRawAsync(Names.DailyRewards, "{ \"body\": \"{\\\"key\\\":\\\"meldhall\\\"}\" }")).Status);
    }

    /// <summary>
    /// The running server still holds the database open for writing. Sharing for read, write and
    /// delete lets this open coexist with its handles, where File.ReadAllBytes would share for
    /// reading only.
    /// </summary>
    private static byte[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
