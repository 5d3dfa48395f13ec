/*
 * Posts batches of client log lines to the server's reporting address and checks the HTTP status,
 * the recorded batch and the server's own log. Form builds the request body and Base64 encodes the
 * JSON it carries. Each test starts its own ServerHarness, so LogBatches and LogLines hold nothing
 * from another test.
 */
using System.Net;
using System.Text;

namespace EndToEnd;

public sealed class LogUploadTests
{
    /// <summary>
    /// The logs value is sent as given, so a test can pass broken data; a valid batch has to be
    /// encoded by the caller.
    /// </summary>
    private static FormUrlEncodedContent Form(string logs, string token = "device-token-123") => new(
    [
        new("platform", "android"), new("version", "0.1.0"), new("token", token), new("logs", logs),
    ]);

    private static string Base64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    [Fact]
    public async Task ABatchIsAcceptedRecordedAndLoggedInOneLineWithoutTheToken()
    {
        await using var h = await ServerHarness.StartAsync();
        using var http = new HttpClient();
        // Two lines of different logType, so that the total and the count per type can be told
        // apart in the summary.
        var lines = """[{"when":1767000000000,"condition":"boom","stacktrace":"at X","logType":"Error"},{"when":1767000000001,"condition":"hi","stacktrace":"","logType":"Log"}]""";
        var r = await http.PostAsync(new Uri(h.Server.HttpBase, "request/reporting.rq.php"), Form(Base64(lines)));

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var batch = Assert.Single(h.Server.LogBatches);
        Assert.Equal(("android", "0.1.0", true, 2), (batch.Platform, batch.Version, batch.HadToken, batch.Lines.Count));
        Assert.Equal("boom", (string?)batch.Lines[0]!["condition"]);
        var line = Assert.Single(h.LogLines, l => l.StartsWith("log upload"));
        Assert.Equal("log upload: 2 line(s) (1 Error, 1 Log)", line);
        // The log may count the lines but must repeat neither their text nor the token; the batch
        // only notes that a token was there.
        Assert.DoesNotContain(h.LogLines, l => l.Contains("device-token-123") || l.Contains("boom"));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("eyJub3QiOiJhbiBhcnJheSJ9")] // {"not":"an array"}
    [InlineData("")]
    public async Task ABatchThatCannotBeReadIsRefused(string logs)
    {
        await using var h = await ServerHarness.StartAsync();
        using var http = new HttpClient();
        var r = await http.PostAsync(new Uri(h.Server.HttpBase, "request/reporting.rq.php"), Form(logs));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // A refused batch leaves no record, only a line in the log.
        Assert.Empty(h.Server.LogBatches);
        Assert.Contains(h.LogLines, l => l.StartsWith("log upload refused"));
    }

    [Fact]
    public async Task OnlyAFormPostIsTaken()
    {
        await using var h = await ServerHarness.StartAsync();
        using var http = new HttpClient();
        var uri = new Uri(h.Server.HttpBase, "request/reporting.rq.php");
        // The wrong method and the wrong content type are told apart: GET gets 405, a JSON post
        // gets 400.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.GetAsync(uri)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(uri, new StringContent("{}", Encoding.UTF8, "application/json"))).StatusCode);
    }
}
