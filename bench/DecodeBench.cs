using System.IO.Compression;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using tolvApp.core;
using tolvApp.models;

namespace Bench;

/// <summary>
/// Decoding an answer as the client does (base64, gzip, JSON into the models) against the raw decode of the
/// same bytes (base64, gzip, a plain parse). The budget is a ratio of at most 1.5.
/// </summary>
[MemoryDiagnoser]
public class DecodeBench
{
    private WriteMessageResponse _answer = null!;
    private tolvApp.app.composition.ClientContext? _run;

    [GlobalSetup]
    public void Setup()
    {
        _run = tolvApp.app.composition.ClientComposition.Compose();
        var body = "{\"models\":" + ModelBenchData.Generate() + ",\"statusCode\":1,\"result\":{}}";
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(Encoding.UTF8.GetBytes(body));
        _answer = new WriteMessageResponse { requestID = 1, statusCode = 200, response = Convert.ToBase64String(ms.ToArray()) };
        Console.WriteLine("answer body: " + body.Length + " chars, " + _answer.response.Length + " base64 chars");
    }

    [GlobalCleanup]
    public void Cleanup() => _run?.Dispose();

    [Benchmark(Baseline = true)]
    public int RawDecode()
    {
        var bytes = Convert.FromBase64String(_answer.response!);
        using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var doc = JsonDocument.Parse(gz);
        return doc.RootElement.GetPropertyCount();
    }

    [Benchmark]
    public int DecodeIntoModels()
    {
        var body = Request.DecodeBody<DefaultResult>(_answer, Binder.DEFAULT)!;
        Models.TakeOver(body.models);
        return Models.con!.avatarItems.Count;
    }
}
