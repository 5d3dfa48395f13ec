/*
 * Checks the helpers that turn gzip and base64 bodies into text or bytes, and the stream copy. The
 * Gzip helpers build valid input, and Malformed derives its broken variants from one good stream.
 * Bad gzip, bad base64 and oversized output must each end in their own exception type, so that a
 * caller can tell them apart.
 */
using Client.Tests.app.utilities;
using System.IO.Compression;
using System.Text;
using tolvApp.core;

namespace Client.Tests.foundation;

public class DecodingTests
{
    /// <summary>
    /// Holds letters outside ASCII, so decoding with the wrong character set would change the text.
    /// </summary>
    private const string Body = "{\"status\":1,\"text\":\"Grüße, señor, ça va?\"}";

    private static byte[] Gzip(byte[] data)
    {
        var ms = new MemoryStream();
        // The gzip stream writes its last block and trailer when disposed, so it must close before
        // ToArray; otherwise the bytes would be incomplete.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }

    private static byte[] Gzip(string text) => Gzip(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void UnzipDecodesUtf8Text()
    {
        Assert.Equal(Body, Utilities.Unzip(Gzip(Body)));
        Assert.Equal("", Utilities.Unzip(Gzip("")));
        Assert.Equal("", Utilities.Unzip([]));
        // The distinct ending shows that the tail of a long body arrives, not just the right kind
        // of filler.
        var big = new string('x', 200_000) + "end";
        Assert.Equal(big, Utilities.Unzip(Gzip(big)));
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        var good = Gzip(new string('a', 50_000) + Body);
        var damaged = (byte[])good.Clone();
        // A gzip header without optional fields takes 10 bytes, so index 12 lies in the compressed
        // data and the header itself stays valid.
        damaged[12] ^= 0xff;
        return new()
        {
            { "not gzip", Encoding.ASCII.GetBytes("this is not gzip data at all") },
            { "header only", good[..10] },
            { "cut in half", good[..(good.Length / 2)] },
            { "trailer missing", good[..^4] },
            { "trailing bytes", [.. good, 1, 2, 3] },
            { "damaged", damaged },
            { "not UTF-8", Gzip([0xff, 0xfe, 0xc3]) },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void UnzipRejectsMalformedInput(string name, byte[] bytes)
    {
        // Throws accepts the exact type only, so a subclass or a raw decoder error would fail the
        // row.
        var e = Assert.Throws<InvalidDataException>(() => Utilities.Unzip(bytes));
        Assert.StartsWith("malformed gzip data", e.Message);
        Assert.NotNull(name);
    }

    [Fact]
    public void UnzipStopsAtTheInflatedSizeCap()
    {
        // About 65 KB of gzip that would inflate to 65 MB.
        var bomb = Gzip(new byte[Utilities.MaxUnzippedBytes + 1]);
        Assert.Throws<Utilities.BodyTooLargeException>(() => Utilities.Unzip(bomb));
    }

    [Fact]
    public void Base64BodiesDecode()
    {
        Assert.Equal(Body, Utilities.UnzipBase64(Convert.ToBase64String(Gzip(Body))));
        Assert.Equal(new byte[] { 1, 2, 3 }, Utilities.FromBase64("AQID"));
    }

    [Theory]
    [InlineData("AQI")]
    [InlineData("not base64!")]
    [InlineData("AQID====")]
    public void MalformedBase64IsAClearFormatError(string text)
    {
        var e = Assert.Throws<FormatException>(() => Utilities.FromBase64(text));
        Assert.StartsWith("malformed base64 text", e.Message);
        // The base64 step fails before any unzipping, hence FormatException here and not
        // InvalidDataException.
        Assert.Throws<FormatException>(() => Utilities.UnzipBase64(text));
    }

    [Fact]
    public void CopyToCopiesEverything()
    {
        // The cast keeps the low byte, so the values cycle through 0 to 255 and a lost or shifted
        // block would show.
        var data = Enumerable.Range(0, 40_000).Select(i => (byte)i).ToArray();
        var target = new MemoryStream();
        Utilities.CopyTo(new MemoryStream(data), target);
        Assert.Equal(data, target.ToArray());
    }
}
