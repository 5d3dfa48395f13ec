using System.IO.Compression;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using tolvApp.core;
using tolvApp.models;

namespace Bench;

/// <summary>
/// Decoding an answer as the client does (base64, gzip, JSON into the models; alone, and with the models' take-over)
/// against the same steps with System.Text.Json reading into the same model types (the baseline; target at most
/// 2), with the raw decode of the same bytes (base64, gzip, a parse that builds no objects) for scale.
/// </summary>
[MemoryDiagnoser]
public class DecodeBench
{
    private WriteMessageResponse _answer = null!;
    private tolvApp.app.composition.ClientContext? _run;
    private Response<DefaultResult>? _kept;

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
    public int SystemTextJsonIntoModels()
    {
        var works = true;
        // Kept until the next call, as the take-over keeps the client's models, so both sides leave the same garbage.
        _kept = StjModelReader.Read(_answer.response!, ref works) ?? throw new InvalidOperationException("System.Text.Json read nothing");
        return _kept.models!.con!.avatarItems.Count;
    }

    [Benchmark]
    public int RawDecode()
    {
        var bytes = Convert.FromBase64String(_answer.response!);
        using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var doc = JsonDocument.Parse(gz);
        return doc.RootElement.GetPropertyCount();
    }

    // The read alone, kept as the baseline keeps its result: the like-for-like figure.
    [Benchmark]
    public int DecodeBodyOnly()
    {
        _kept = Request.DecodeBody<DefaultResult>(_answer, Binder.DEFAULT)!;
        return _kept.models!.con!.avatarItems.Count;
    }

    [Benchmark]
    public int DecodeIntoModels()
    {
        var body = Request.DecodeBody<DefaultResult>(_answer, Binder.DEFAULT)!;
        Models.TakeOver(body.models);
        return Models.con!.avatarItems.Count;
    }
}
