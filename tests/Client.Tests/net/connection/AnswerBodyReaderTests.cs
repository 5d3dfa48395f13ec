/*
 * Checks how a base64 text holding a gzip body becomes a typed answer: whole bodies are read,
 * missing or blank ones give null, and damaged ones throw. The tests build their bytes with Gzip
 * and pass them to Read, which adds the base64 step. The last test reads bodies of falling size in
 * turn, so bytes left from an earlier one would show.
 */
using System.IO.Compression;
using System.Text;
using Newtonsoft.Json;
using tolvApp.core;

namespace Client.Tests.net.connection;

public sealed class AnswerBodyReaderTests
{
    private static byte[] Gzip(byte[] content)
    {
        var ms = new MemoryStream();
        // Disposing gz writes the last block and the trailer, so this has to end before ToArray
        // copies the bytes.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(content);
        return ms.ToArray();
    }

    private static Response<DefaultResult>? Read(byte[] gz) => AnswerBodyReader.Read<DefaultResult>(Convert.ToBase64String(gz), Binder.DEFAULT);

    [Fact]
    public void ABodyReadsAsItsTextWouldAndNoneOrBlankReadsAsNothing()
    {
        var body = Read(Gzip(Encoding.UTF8.GetBytes("""{"statusCode":4,"msg":"Grüße"}""")))!;
        Assert.Equal((Response.StatusCode.ERROR_FEEDBACK, "Grüße"), (body.statusCode, body.msg));
        Assert.Null(AnswerBodyReader.Read<DefaultResult>(null, Binder.DEFAULT));
        Assert.Null(Read(Gzip(Encoding.UTF8.GetBytes("  "))));
    }

    /// <summary>
    /// A gzip trailer is eight bytes, the checksum and then the uncompressed length. So b[^4] is
    /// the lowest byte of the length, and [..^8] removes exactly the trailer. An expected type also
    /// matches its subclasses, so "cut short" accepts any exception.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, Type> Damaged => new()
    {
        { "trailer length", () => { var b = Gzip("{\"statusCode\":1}"u8.ToArray()); b[^4] ^= 1; return b; }, typeof(InvalidDataException) },
        { "not gzip", () => Encoding.UTF8.GetBytes("{\"statusCode\":1}xxxxxxxx"), typeof(InvalidDataException) },
        { "not utf-8", () => Gzip([0x7b, 0x22, 0xff, 0xfe, 0x22, 0x3a, 0x31, 0x7d]), typeof(InvalidDataException) },
        { "text after the body", () => Gzip("{\"statusCode\":1} {}"u8.ToArray()), typeof(JsonReaderException) },
        // The JSON is whole, the trailer is gone.
        { "trailer cut off", () => Gzip("{\"statusCode\":1,\"msg\":\"a message\"}"u8.ToArray())[..^8], typeof(InvalidDataException) },
        { "cut short", () => Gzip("{\"statusCode\":1,\"msg\":\"a long enough message to cut\"}"u8.ToArray())[..24], typeof(Exception) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedBodyThrowsInsteadOfReadingAsLess(string what, Func<byte[]> bytes, Type expected)
    {
        var e = Record.Exception(() => Read(bytes()));
        Assert.NotNull(e);
        Assert.True(expected.IsInstanceOfType(e), what + ": " + e.GetType().Name);
    }

    [Fact]
    public void ABodyReadAfterALargerOneSeesOnlyItsOwnBytes()
    {
        // Hex of random bytes barely compresses, so both bodies are a few hundred bytes and share buffer sizes.
        static byte[] Body(int chars, out string msg)
        {
            // One byte gives two hex characters, so 1500 characters come from 750 random bytes.
            var random = new byte[chars / 2];
            Random.Shared.NextBytes(random);
            msg = Convert.ToHexString(random);
            return Gzip(Encoding.UTF8.GetBytes("{\"statusCode\":4,\"msg\":\"" + msg + "\"}"));
        }
        for (var i = 0; i < 3; i++)
        {
            Assert.NotNull(Read(Body(1500, out _)));
            // This body lacks its trailer and follows a larger whole one. It must fail on its own
            // end and not run on into bytes of the earlier read.
            var cut = Body(1200, out _)[..^8];
            Assert.IsType<InvalidDataException>(Record.Exception(() => Read(cut)));
            Assert.NotNull(Read(Body(1500, out _)));
            var small = Body(1100, out var msg);
            Assert.Equal(msg, Read(small)!.msg);
        }
    }
}
