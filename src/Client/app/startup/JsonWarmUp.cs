using Newtonsoft.Json.Serialization;
using tolvApp.core;
using tolvApp.core.actions;

namespace tolvApp.app;

/// <summary>
/// Resolves the JSON contracts of the frames and of the login answer with its models on a worker thread while
/// the start scene is being built, so decoding the first answer does not pay for the reflection. Contracts are
/// cached by the shared resolver, which is safe to use from several threads.
/// </summary>
internal static class JsonWarmUp
{
    public static Task Start() => Task.Run(() =>
    {
        try
        {
            var serializer = JsonHelper.SerializerFor(Binder.DEFAULT);
            var resolver = serializer.ContractResolver;
            var seen = new HashSet<Type>();
            var objects = new List<JsonObjectContract>();
            var pending = new Stack<Type>([typeof(WebSocketConnection.WriteMessage), typeof(Response<Login.Result>)]);
            while (pending.Count > 0)
            {
                var type = pending.Pop();
                if (!seen.Add(type) || type.IsPrimitive || type == typeof(string)) continue;
                switch (resolver.ResolveContract(type))
                {
                    case JsonObjectContract o:
                        objects.Add(o);
                        foreach (var p in o.Properties)
                            if (p.PropertyType != null) pending.Push(p.PropertyType);
                        break;
                    case JsonArrayContract a when a.CollectionItemType != null:
                        pending.Push(a.CollectionItemType);
                        break;
                    case JsonDictionaryContract d:
                        if (d.DictionaryKeyType != null) pending.Push(d.DictionaryKeyType);
                        if (d.DictionaryValueType != null) pending.Push(d.DictionaryValueType);
                        break;
                }
            }
            // Reading builds each property's setter on first use: a round trip of an empty object builds them here.
            foreach (var o in objects) RoundTrip(serializer, o);
        }
        catch (Exception e)
        {
            // Only a head start: the first answer resolves whatever is missing itself.
            Debug.LogWarning("JSON warm-up stopped early: " + e.Message);
        }
    });

    private static void RoundTrip(Newtonsoft.Json.JsonSerializer serializer, JsonObjectContract contract)
    {
        if (contract.DefaultCreator == null || contract.DefaultCreatorNonPublic || contract.UnderlyingType.IsAbstract) return;
        try
        {
            var text = new StringWriter();
            serializer.Serialize(text, contract.DefaultCreator(), contract.UnderlyingType);
            using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(text.ToString()));
            serializer.Deserialize(reader, contract.UnderlyingType);
        }
        catch (Exception)
        {
            // An object that cannot be written empty is simply read cold.
        }
    }
}
