using Newtonsoft.Json.Serialization;
using tolvApp.core;
using tolvApp.core.actions;

namespace tolvApp.app;

/// <summary>
/// Resolves the JSON contracts of the store's price table, the frames and the login answer with its models on a
/// worker thread while the window opens and the start scene is being built, so decoding the first answer does not pay for the reflection. Contracts are
/// cached by the shared resolver, which is safe to use from several threads.
/// </summary>
internal static class JsonWarmUp
{
    public static Task Start() => Task.Run(() =>
    {
        try
        {
            // The store's price table first: it is read, with the library's own defaults, while the run is wired.
            Resolve(Newtonsoft.Json.JsonSerializer.CreateDefault().ContractResolver, [], typeof(tolvApp.shop.payment.StorePriceTable), onlyRead: true);
            var resolver = JsonHelper.SerializerFor(Binder.DEFAULT).ContractResolver;
            // The home view's warm-up reads its models from the fixture at the same time, which builds their
            // accessors: building them here as well would only do the same work twice on two threads.
            var readByHomeView = Contracts(resolver, HomeViewWarmUp.ModelsRead).Select(o => o.UnderlyingType).ToHashSet();
            Resolve(resolver, [], typeof(WebSocketConnection.WriteMessage));
            Resolve(resolver, readByHomeView, typeof(Response<Login.Result>), onlyRead: true);
        }
        catch (Exception e)
        {
            // Only a head start: the first answer resolves whatever is missing itself.
            Debug.LogWarning("JSON warm-up stopped early: " + e.Message);
        }
    });

    /// <param name="onlyRead">Objects of the root are only read, never written: only what reading uses is built.</param>
    private static void Resolve(IContractResolver resolver, HashSet<Type> builtElsewhere, Type root, bool onlyRead = false)
    {
        // Reading builds each object's creator and property setters on first use: built here instead.
        foreach (var o in Contracts(resolver, root))
            if (!builtElsewhere.Contains(o.UnderlyingType)) BuildAccessors(resolver, o, onlyRead);
    }

    /// <summary>The object contracts of the roots and of every type their properties reach.</summary>
    private static List<JsonObjectContract> Contracts(IContractResolver resolver, Type root)
    {
        var seen = new HashSet<Type>();
        var objects = new List<JsonObjectContract>();
        var pending = new Stack<Type>([root]);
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
        return objects;
    }

    // Only the delegates are built: an empty object read for real would run the models' checks, which log.
    private static void BuildAccessors(IContractResolver resolver, JsonObjectContract contract, bool onlyRead)
    {
        if (contract.DefaultCreator == null || contract.DefaultCreatorNonPublic || contract.UnderlyingType.IsAbstract) return;
        try
        {
            var target = contract.DefaultCreator();
            foreach (var p in contract.Properties)
            {
                if (p.Ignored || !p.Readable || !p.Writable || p.ValueProvider is not { } values) continue;
                // Each accessor is a method compiled of its own. Reading gets a property's value only to fill
                // an object, a list or a converter's value in place; a plain value is only set.
                if (onlyRead && p.Converter == null && p.PropertyType is { } type && resolver.ResolveContract(type) is JsonPrimitiveContract)
                    values.SetValue(target, type.IsValueType ? Activator.CreateInstance(type) : null);
                else
                    values.SetValue(target, values.GetValue(target));
            }
        }
        catch (Exception)
        {
            // An object that cannot be made empty is simply read cold.
        }
    }
}
