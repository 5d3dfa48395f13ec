/*
 * Checks through raw sockets what the server tells one account about others and how an account's
 * e-mail state changes. Each test starts its own server and logs in two peers in order: the first
 * gets the fixture player, the second a later account copied from it. Profile facts are read from
 * answers, while mail facts are read from the account's model on the server.
 */
using LocalServer;
using Newtonsoft.Json.Linq;

namespace EndToEnd;

/// <summary>The local server's profiles of other players and its e-mail states, seen by raw sockets.</summary>
public sealed class ProfileServerTests
{
    private static Task<ServerHarness> StartAsync() => ServerHarness.StartAsync(null, new Dictionary<string, string>
    {
        ["models.json"] = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json")),
    });

    /// <summary>
    /// The achievements sit in the answer as an array; the tests compare them as pairs of
    /// achievement id and stage.
    /// </summary>
    private static async Task<JArray> Achievements(ChatPeer p, int userId) =>
        (JArray)(await p.OkAsync("getUserAchievements", "GET", ("userID", userId.ToString())))["achievements"]!;

    [Fact]
    public async Task Riders_and_other_accounts_show_their_map_progress_bike_and_achievements()
    {
        await using var h = await StartAsync();
        await using var a = await ChatPeer.LogInAsync(h.Server.Endpoint);
        await using var b = await ChatPeer.LogInAsync(h.Server.Endpoint);

        var rider = (JObject)(await a.OkAsync("getUser", "GET", ("userID", "2002")))["user"]!;
        Assert.Equal(58, (int)rider["iteration"]!);
        // The bike arrives as a string that itself holds JSON, so it is parsed a second time
        // before its list can be read.
        Assert.Equal(1, (int)JObject.Parse((string)rider["bike"]!)["list"]![0]!["id"]!);
        Assert.Equal([(1, 3)], (await Achievements(a, 2002)).Select(x => ((int)x["acvId"]!, (int)x["stage"]!)));

        // B is a copy of the fixture player: A sees B's own record.
        var other = (JObject)(await a.OkAsync("getUser", "GET", ("userID", b.UserId.ToString())))["user"]!;
        Assert.Equal(12, (int)other["iteration"]!);
        Assert.Equal([(1, 1)], (await Achievements(a, b.UserId)).Select(x => ((int)x["acvId"]!, (int)x["stage"]!)));
        // A rider without achievements answers with an empty array, and the field is still
        // present.
        Assert.Empty(await Achievements(a, 2003));
    }

    [Fact]
    public async Task A_later_account_starts_without_an_address_adds_one_waiting_for_verification_and_withdraws_it()
    {
        await using var h = await StartAsync();
        await using var a = await ChatPeer.LogInAsync(h.Server.Endpoint);
        await using var b = await ChatPeer.LogInAsync(h.Server.Endpoint);
        var account = h.Server.Accounts.ById(b.UserId)!;
        // Reads the model afresh on each call, so every check sees the state after the latest
        // request. The text round trip turns the server's JSON node into a JObject.
        JObject Mail() => JObject.Parse(account.World.Model("user")!["mail"]!.ToJsonString());

        Assert.Equal("", (string)Mail()["address"]!);
        var resend = await b.RequestAsync("resendEmailVerification");
        // With no address stored there is nothing to verify, so the same action that succeeds
        // further down must be refused here.
        Assert.NotEqual(1, resend.Status);

        await b.RequestAsync("changeEmail", "POST", ("email", "b@example.org"));
        // A new address is stored at once but counts as unverified.
        Assert.Equal(("b@example.org", false), ((string)Mail()["address"]!, (bool)Mail()["verified"]!));
        await b.OkAsync("resendEmailVerification");
        await b.RequestAsync("deleteEmail");
        Assert.Equal("", (string)Mail()["address"]!);

        // The fixture player keeps the verified address.
        var fixture = h.Server.Accounts.ById(a.UserId)!;
        // Looked at after the other account's changes, which shows that the two accounts do not
        // share their mail record.
        Assert.True((bool)fixture.World.Model("user")!["mail"]!["verified"]!);
    }
}
