/*
 * Checks the answer object that the socket delivers and the cache writes to disk. Its timing
 * properties have no storage of their own: they read and write entries in headers, which matters
 * when JSON holds both. The body is kept compressed and unpacked on request.
 */
using tolvApp.core;

namespace Client.Tests.net.cache;

public class WriteMessageResponseTests
{
    /// <summary>
    /// Text that is not a whole number gives null. So does 99999999999999999, which fits a 64-bit
    /// integer but lies beyond the last year DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData("1700000000123", "2023-11-14T22:13:20.1230000Z")]
    [InlineData("0", "1970-01-01T00:00:00.0000000Z")]
    [InlineData("12.5", null)]
    [InlineData("soon", null)]
    [InlineData("99999999999999999", null)]
    [InlineData(null, null)]
    public void ServerTimesAreUnixMilliseconds(string? header, string? expected)
    {
        var answer = new WriteMessageResponse { serverIn = header, serverOut = header };
        Assert.Equal(expected, answer.GetServerIn()?.ToString("o"));
        Assert.Equal(expected, answer.GetServerOut()?.ToString("o"));
    }

    [Fact]
    public void TimingPropertiesAreTheHeaders()
    {
        var answer = new WriteMessageResponse();
        answer.serverIn = "5";
        answer.serverOut = "6";
        Assert.Equal("5", answer.headers["x-server-in"]);
        Assert.Equal("6", answer.headers["x-server-out"]);
        // Both an empty string and null remove the header, rather than leaving an empty value
        // behind.
        answer.serverIn = "";
        answer.serverOut = null;
        Assert.Empty(answer.headers);
    }

    /// <summary>
    /// The timing keys follow headers in the JSON and win over them: in the first row the null
    /// serverIn removes the 1, and 9 replaces 2. Null headers turn into an empty collection, so the
    /// keys can still be applied.
    /// </summary>
    [Theory]
    [InlineData("{\"requestID\":3,\"statusCode\":200,\"headers\":{\"x-server-in\":\"1\",\"x-server-out\":\"2\"},\"response\":null,\"serverIn\":null,\"serverOut\":\"9\"}", null, "9")]
    [InlineData("{\"requestID\":3,\"statusCode\":200,\"headers\":null,\"serverIn\":\"4\"}", "4", null)]
    [InlineData("{\"requestID\":3,\"statusCode\":200,\"headers\":null}", null, null)]
    public void ReadingTheTimingKeysSetsTheHeadersAgain(string json, string? serverIn, string? serverOut)
    {
        var answer = JsonHelper.Deserialize<WriteMessageResponse>(json)!;
        Assert.NotNull(answer.headers);
        Assert.Equal(serverIn, answer.headers.GetValueOrDefault("x-server-in"));
        Assert.Equal(serverOut, answer.headers.GetValueOrDefault("x-server-out"));
        // A null or absent body reads as empty text, not as null.
        Assert.Equal("", answer.GetDecompressedResponse());
    }

    [Fact]
    public void BodyIsDecompressed() =>
        Assert.Equal("{\"statusCode\":1}", new WriteMessageResponse { response = CacheFixture.Zip("{\"statusCode\":1}") }.GetDecompressedResponse());
}
