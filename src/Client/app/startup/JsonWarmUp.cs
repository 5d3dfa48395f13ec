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
            var resolver = JsonHelper.SerializerFor(Binder.DEFAULT).ContractResolver;
            var seen = new HashSet<Type>();
            var pending = new Stack<Type>([typeof(WebSocketConnection.WriteMessage), typeof(Response<Login.Result>)]);
            while (pending.Count > 0)
            {
                var type = pending.Pop();
                if (!seen.Add(type) || type.IsPrimitive || type == typeof(string)) continue;
                switch (resolver.ResolveContract(type))
                {
                    case JsonObjectContract o:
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
        }
        catch (Exception e)
        {
            // Only a head start: the first answer resolves whatever is missing itself.
            Debug.LogWarning("JSON warm-up stopped early: " + e.Message);
        }
    });
}
