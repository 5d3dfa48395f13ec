/*
 * Sends account requests to a real server over a raw connection and checks the JSON that comes
 * back. Each test starts its own server and logs in before anything else, so no case sees the
 * changes of another. The table test reads its expectation in one of three ways, depending on the
 * game status and on whether a text is given; the other test follows the user version over two
 * changes.
 */
using Newtonsoft.Json.Linq;

namespace EndToEnd;

public sealed class AccountRequestTests
{
    /// <summary>
    /// A null expectation checks the status only. With status 1 the text is a path and value; with
    /// any other status it is a part of the message.
    /// </summary>
    public static TheoryData<string, string, (string, string)[], int, string?> Cases => new()
    {
        // action, method, fields, game status, expected: "result.key=value" or "user.path=value" or a message part
        { "checkNameExists", "GET", [("name", "admin")], 1, "result.nameExists=True" },
        { "checkNameExists", "GET", [("name", "ad")], 1, "result.uniquePrefix=False" },
        { "checkNameExists", "GET", [("name", "Zed")], 1, "result.uniquePrefix=True" },
        { "getRandomName", "GET", [("sex", "female")], 1, null },
        { "setDevicePush", "POST", [("providerName", "FCM"), ("pushToken", "")], 4, "pushToken" },
        { "setDevicePush", "POST", [("providerName", "FCM"), ("pushToken", "t")], 1, null },
        { "modifyUser", "POST", [("field", "name"), ("value", "Rosa")], 1, "user.name=Rosa" },
        { "modifyUser", "POST", [("field", "pushMessages"), ("value", "0")], 1, "user.settings.pushMessages=False" },
        { "modifyUser", "POST", [("field", "pushMessages"), ("value", "true")], 4, "1 or 0" },
        { "modifyUser", "POST", [("field", "tutorialComplete"), ("value", "intro")], 1, "user.tutorial[0]=intro" },
        { "modifyUser", "POST", [("field", "name"), ("value", "")], 4, "name" },
        { "modifyUser", "POST", [("field", "coin"), ("value", "99999")], 4, "coin" },
        { "changeEmail", "POST", [("email", "a@b.c")], 1, "user.mail.address=a@b.c" },
        { "changeEmail", "POST", [("email", "not-an-address")], 4, "e-mail" },
        { "resendEmailVerification", "POST", [], 4, "e-mail" },
        { "deleteEmail", "POST", [], 1, "user.mail.address=" },
        { "subscribeToNewsletter", "POST", [], 1, "user.mail.newsletter=True" },
        { "cancelUserDeletion", "POST", [], 1, null },
        { "getSupportLink", "GET", [], 1, "result.url=http://127.0.0.1:" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AccountRequestsAnswerPlausibly(string action, string method, (string, string)[] fields, int status, string? expect)
    {
        await using var h = await ServerHarness.StartAsync();
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        await c.RequestAsync("login", "POST", ("token", ""), ("udid", "u"));
        var a = await c.RequestAsync(action, method, fields);
        // Refusals also arrive as HTTP 200; the outcome is in the body's statusCode.
        Assert.Equal(200, a.HttpStatus);
        var body = a.Body;
        Assert.Equal(status, (int)body["statusCode"]!);
        // Only changes send models back; a GET answers through result.
        if (method == "GET") Assert.Null(body["models"]);
        if (action == "getRandomName") Assert.False(string.IsNullOrEmpty((string)body["result"]!["name"]!));
        if (expect == null) return;
        if (status != 1)
        {
            Assert.Contains(expect, (string)body["msg"]!);
            return;
        }
        // Splits at the first equals sign, so "user.name=Rosa" gives the path "user.name" and the
        // value "Rosa".
        var eq = expect.IndexOf('=');
        var (path, value) = (expect[..eq], expect[(eq + 1)..]);
        var root = path.StartsWith("user.") ? body["models"]!["user"]! : body["result"]!;
        // The first segment only chose the root and is cut off here: "user.tutorial[0]" is looked
        // up as "tutorial[0]" inside the user.
        var token = root.SelectToken(path[(path.IndexOf('.') + 1)..]);
        Assert.NotNull(token);
        // A prefix match lets the support link end in whatever port the server got. Booleans print
        // as "True" and "False", which is why the table spells them so.
        Assert.StartsWith(value, token!.ToString());
    }

    [Fact]
    public async Task AUserChangeRaisesTheUserVersionEachTime()
    {
        await using var h = await ServerHarness.StartAsync();
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        await c.RequestAsync("login", "POST", ("token", ""), ("udid", "u"));
        var v1 = (int)(await c.RequestAsync("subscribeToNewsletter")).Body["models"]!["user"]!["version"]!;
        var v2 = (int)(await c.RequestAsync("subscribeToNewsletter")).Body["models"]!["user"]!["version"]!;
        // The second call subscribes someone already subscribed, yet the version still rises. The
        // exact pair also depends on the version that login leaves behind.
        Assert.Equal((4, 5), (v1, v2));
    }
}
