using System.Text.Json;
using BenchmarkDotNet.Attributes;
using tolvApp.core;
using tolvApp.models;

namespace Bench;

/// <summary>Taking a ~1 MB model batch over against a plain parse of the same text.</summary>
[MemoryDiagnoser]
public class ModelBench
{
    private string _json = "";
    private tolvApp.app.composition.ClientContext? _run;

    [GlobalSetup]
    public void Setup()
    {
        _run = tolvApp.app.composition.ClientComposition.Compose();
        _json = ModelBenchData.Generate();
        Console.WriteLine("model batch: " + _json.Length + " chars");
    }

    [GlobalCleanup]
    public void Cleanup() => _run?.Dispose();

    [Benchmark(Baseline = true)]
    public int ParseJsonDocument()
    {
        using var doc = JsonDocument.Parse(_json);
        return doc.RootElement.GetPropertyCount();
    }

    /// <summary>The JSON library's own tokenizer alone: separates reading the text from building the models.</summary>
    [Benchmark]
    public int TokenizeWithNewtonsoft()
    {
        using var r = new Newtonsoft.Json.JsonTextReader(new StringReader(_json));
        var n = 0;
        while (r.Read()) n++;
        return n;
    }

    [Benchmark]
    public int TakeOverModelBatch()
    {
        var batch = JsonHelper.DeserializeWithBinder<ModelBatch>(_json, Binder.DEFAULT)!;
        Models.TakeOver(batch);
        return Models.con!.avatarItems.Count;
    }
}
