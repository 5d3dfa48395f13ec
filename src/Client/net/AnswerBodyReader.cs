using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Newtonsoft.Json;

namespace tolvApp.core;

/// <summary>
/// Reads an answer body straight from its base64 gzip bytes into the typed body, without building the body's
/// text first. It checks what <see cref="Utilities.Unzip"/> checks: a gzip header, strict UTF-8, and a
/// decoded length equal to the trailer's, so a cut or damaged body throws instead of reading as less.
/// </summary>
internal static class AnswerBodyReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public static Response<T>? Read<T>(string? base64, Binder binder) where T : AResult
    {
        if (string.IsNullOrEmpty(base64)) return null;
        // The compressed bytes live only while the body is read: a pooled buffer serves them.
        var rented = ArrayPool<byte>.Shared.Rent(base64.Length / 4 * 3 + 3);
        try
        {
            var bytes = rented;
            if (!Convert.TryFromBase64String(base64, rented, out var length))
            {
                // Not base64: the usual reading names the fault.
                bytes = Utilities.FromBase64(base64);
                length = bytes.Length;
            }
            return Read<T>(bytes, length, binder);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static Response<T>? Read<T>(byte[] bytes, int length, Binder binder) where T : AResult
    {
        if (length == 0) return null;
        if (length < 18 || bytes[0] != 0x1f || bytes[1] != 0x8b)
            throw new InvalidDataException($"malformed gzip data: no gzip header in {length} bytes");

        Response<T>? body;
        long decoded;
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes, 0, length, writable: false), CompressionMode.Decompress);
            var counted = new CountingStream(gz);
            using var text = new StreamReader(counted, StrictUtf8, detectEncodingFromByteOrderMarks: false, bufferSize: 16 * 1024);
            using var json = new JsonTextReader(text) { CloseInput = false, ArrayPool = JsonHelper.CharBuffers };
            body = JsonHelper.SerializerFor(binder).Deserialize<Response<T>>(json);
            // Read to the end: nothing but whitespace may follow, and the trailer is checked against all of it.
            if (json.Read()) throw new JsonReaderException("additional text after the answer body");
            decoded = counted.Count;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("malformed gzip data: " + e.Message, e);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("malformed gzip data: the content is not UTF-8 text", e);
        }
        var expected = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(length - 4, 4));
        if ((uint)decoded != expected)
            throw new InvalidDataException($"malformed gzip data: {decoded} bytes decoded, trailer says {expected} (cut short or damaged)");
        return body;
    }

    /// <summary>Counts the bytes read through it.</summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long Count { get; private set; }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Count; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = inner.Read(buffer, offset, count);
            Add(n);
            return n;
        }

        public override int Read(Span<byte> buffer)
        {
            var n = inner.Read(buffer);
            Add(n);
            return n;
        }

        private void Add(int n)
        {
            Count += n;
            if (Count > Utilities.MaxUnzippedBytes) throw new Utilities.BodyTooLargeException(Utilities.MaxUnzippedBytes);
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
