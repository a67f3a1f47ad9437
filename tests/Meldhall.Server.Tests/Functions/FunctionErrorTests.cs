/*
 * Sends one running server a table of malformed calls and checks that each gets its expected
 * status and error code. Save and Wrap build the payloads, which go out through InvokeRawAsync so
 * that broken text reaches the server unchanged. Ann is signed in first and her token goes with
 * each bad call, so a refusal cannot be put down to a missing sign-in. After the table the test
 * reads her record and the three boards to see that nothing was stored, and only then makes one
 * good save, which would spoil those checks if it came earlier.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using static Meldhall.Server.Tests.Functions.FunctionServer;

namespace Meldhall.Server.Tests.Functions;

[Collection(ProgressionCollection.Name)]
public sealed class FunctionErrorTests(ProgressionFixture fixture)
{
    /// <summary>
    /// The payloads written out by hand below repeat this text, and the empty-key case finds it by
    /// Replace, so a new value must be changed there too.
    /// </summary>
    private const string Key = "meldhall";

    /// <summary>
    /// Serializing the record a second time makes it a quoted JSON string: {"a":1} goes out as {
    /// "body": "{...}" } with its inner quotes escaped. Text that is not JSON can be wrapped the
    /// same way, which the "body is not JSON" case uses.
    /// </summary>
    private static string Wrap(string recordJson) => "{ \"body\": " + JsonSerializer.Serialize(recordJson) + " }";

    /// <summary>
    /// Builds a save that is valid unless an argument spoils it, so a case differs from a good call
    /// in one place. score and delta are objects so that "50" or 50.5 can be sent with the wrong
    /// type. A null means the default, so this helper cannot send a null member.
    /// </summary>
    private static string Save(string userId, object? score = null, object? delta = null, string? data = null, string? name = null) =>
        Wrap(JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["key"] = Key,
            ["userId"] = userId,
            ["score"] = score ?? 50,
            ["scoreDelta"] = delta ?? 50,
            ["data"] = data ?? PlayerRecord(userId, name ?? "Ann", 50),
        }));

    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task Bad_calls_are_refused_with_a_json_error_and_store_nothing(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend);
        var ann = await server.SignInAsync("Ann");
        var id = ann.UserId;

        (string Case, string Function, string Payload, HttpStatusCode Status, string Code)[] cases =
        [
            ("unknown function", "TBLSaveScore-prod", Save(id), HttpStatusCode.NotFound, "UnknownFunction"),
            ("not JSON", Names.Save, "hello", HttpStatusCode.BadRequest, "InvalidRequest"),
            ("an array", Names.Save, "[]", HttpStatusCode.BadRequest, "InvalidRequest"),
            ("empty payload", Names.Save, "", HttpStatusCode.BadRequest, "InvalidRequest"),
            ("no body member", Names.Save, "{ \"data\": \"x\" }", HttpStatusCode.BadRequest, "InvalidRequest"),
            ("body is an object, not its text", Names.Save, "{ \"body\": { \"key\": \"meldhall\" } }", HttpStatusCode.BadRequest, "InvalidRequest"),
            ("body is not JSON", Names.Save, Wrap("key=meldhall"), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("no user id", Names.Save, Wrap("{\"key\":\"meldhall\",\"score\":5,\"scoreDelta\":5,\"data\":\"{}\"}"), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("empty key", Names.Save, Save(id).Replace("meldhall", ""), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("score as text", Names.Save, Save(id, score: "50"), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("fractional score", Names.Save, Save(id, score: 50.5), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("negative score", Names.Save, Save(id, score: -1), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("delta below -1", Names.Save, Save(id, delta: -2), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("record is not JSON", Names.Save, Save(id, data: "name=Ann"), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("record of another player", Names.Save, Save(id, data: PlayerRecord("someone-else", "Ann", 50)), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("record too long", Names.Save, Save(id, name: new string('a', 5000)), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("body over 64 KiB", Names.Save, Save(id, name: new string('a', 70 * 1024)), HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge"),
            ("page ends before it starts", Names.AllTime, Wrap("{\"key\":\"meldhall\",\"min\":10,\"max\":5,\"userId\":\"\"}"), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("page from below zero", Names.Weekly, Wrap("{\"key\":\"meldhall\",\"min\":-1,\"max\":5,\"userId\":\"\"}"), HttpStatusCode.BadRequest, "InvalidRequest"),
            ("rewards without key", Names.DailyRewards, Wrap("{}"), HttpStatusCode.BadRequest, "InvalidRequest"),
        ];

        // One server serves the whole table, so a bad call that did store something would show in
        // the checks after the loop.
        foreach (var (name, function, payload, status, code) in cases)
        {
            var answer = await server.InvokeRawAsync(function, payload, ann.Token);
            // Assert.True with a message names the failing case and shows the answer, which a
            // plain Assert.Equal would not do.
            Assert.True(answer.Status == status, $"{name}: {(int)answer.Status} {answer.Text}");
            Assert.True(answer.ErrorCode == code, $"{name}: {answer.Text}");
        }

        // Save ends with a quote, a space and a brace. Those three characters are cut off, 0xFF
        // and 0xFE are put inside the body string, and the same ending is added again. The JSON
        // stays well formed around two bytes that UTF-8 never uses, so only the encoding is wrong.
        var notUtf8 = await server.InvokeRawAsync(Names.Save, [.. Encoding.UTF8.GetBytes(Save(id)[..^3]), 0xFF, 0xFE, .. "\" }"u8.ToArray()], ann.Token);
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidRequest"), (notUtf8.Status, notUtf8.ErrorCode));

        // Empty details are what a player without a saved record gets, so this shows that no
        // refused save left one.
        var details = await server.InvokeAsync(Names.FetchUser, new { key = Key, min = 0, max = 0, userId = id }, ann.Token);
        Assert.Equal("", details.Json.GetProperty("details").GetString());
        foreach (var board in new[] { Names.Weekly, Names.Monthly, Names.AllTime })
        {
            var answer = await server.InvokeAsync(board, new { key = Key, min = 0, max = 100, userId = id });
            Assert.Empty(answer.Json.GetProperty("scores").EnumerateArray());
        }

        // The same call, well formed, is taken: the refusals above were about their payloads.
        Assert.Equal(HttpStatusCode.OK, (await server.InvokeRawAsync(Names.Save, Save(id), ann.Token)).Status);
    }
}
