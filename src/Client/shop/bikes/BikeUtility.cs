using AssetUtility;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using tolvApp.core;
using tolvApp.models;
using tolvApp.resources;

namespace tolvApp.shop.bikes;

/// <summary>Reads the bike text of the user model and of every profile: {"bg": key, "list": [{"id", "number"}, ...]}, the first bike equipped.</summary>
public static class BikeUtility
{
    public static BikesModel Parse(string? bikeString) =>
        Parse(bikeString, Models.con?.bikes.Values ?? Enumerable.Empty<Constants.Bike>(),
            ResourceHolder.IsPrepared ? ResourceHolder.BikeBackgrounds.Dictionary : new Dictionary<int, AtlasedSpriteReference>());

    /// <summary>
    /// A text that cannot be read owns no bike; an id listed twice keeps its first entry and an id the constants
    /// do not know is left out, each with a log line, so one bad entry never costs the whole garage.
    /// </summary>
    public static BikesModel Parse(string? bikeString, IEnumerable<Constants.Bike> constants, IReadOnlyDictionary<int, AtlasedSpriteReference> backgrounds)
    {
        var (bg, list) = Read(bikeString);
        var con = constants.ToArray();
        var known = new HashSet<int>(con.Select(b => b.id));
        var listed = new Dictionary<int, int>();
        int? equippedId = null;
        foreach (var (id, number) in list)
        {
            if (!known.Contains(id))
            {
                Debug.LogWarning("bike text names bike " + id + ", which the constants do not hold - left out");
                continue;
            }
            if (!listed.TryAdd(id, number))
            {
                Debug.LogWarning("bike text names bike " + id + " twice - the later entry is left out");
                continue;
            }
            // The list's first element is the equipped bike; when it was left out above none is.
            equippedId ??= list[0].id == id ? id : -1;
        }
        var background = Picture(backgrounds, bg, "bike background");
        var model = new BikesModel
        {
            backgroundSprite = background,
            unlockedBikeIndices = new int[listed.Count],
            bikes = new BikeModel[con.Length],
        };
        var u = 0;
        for (var p = 0; p < con.Length; p++)
        {
            var bike = con[p];
            var owned = listed.TryGetValue(bike.id, out var number);
            var m = new BikeModel(bike, background, owned, false, owned ? number : 0);
            model.bikes[p] = m;
            if (!owned) continue;
            model.unlockedBikeIndices[u] = p;
            if (bike.id == equippedId)
            {
                m.isEquipped = true;
                model.equippedBikeModel = m;
                model.equippedUnlockedBikeIndex = u;
            }
            u++;
        }
        return model;
    }

    private static (int Bg, List<(int id, int number)> List) Read(string? text)
    {
        var list = new List<(int, int)>();
        if (string.IsNullOrWhiteSpace(text)) return (0, list);
        JObject root;
        try
        {
            root = JObject.Parse(text);
        }
        catch (JsonException e)
        {
            Debug.LogWarning("bike text cannot be read (" + ServerText.ForLog(e.Message) + "): " + ServerText.ForLog(text));
            return (0, list);
        }
        var bg = root["bg"] is { Type: JTokenType.Integer } b ? (int)b : 0;
        if (root["list"] is JArray items)
            foreach (var item in items)
            {
                if (item is not JObject o || o["id"] is not { Type: JTokenType.Integer } id)
                {
                    Debug.LogWarning("bike text has an entry without an id: " + ServerText.ForLog(item.ToString(Formatting.None)));
                    continue;
                }
                list.Add(((int)id, o["number"] is { Type: JTokenType.Integer } n ? (int)n : 0));
            }
        return (bg, list);
    }

    /// <summary>A picture of the art by key; none and an error line when the art lacks it.</summary>
    internal static AtlasedSpriteReference? Picture(IReadOnlyDictionary<int, AtlasedSpriteReference> pictures, int key, string what)
    {
        if (pictures.TryGetValue(key, out var r)) return r;
        Debug.LogError("no " + what + " for key " + key);
        return null;
    }

    /// <summary>A bike text with the bikes in order, the first equipped.</summary>
    public static string Write(int bg, IEnumerable<(int id, int number)> bikes) =>
        new JObject { ["bg"] = bg, ["list"] = new JArray(bikes.Select(b => new JObject { ["id"] = b.id, ["number"] = b.number })) }.ToString(Formatting.None);
}
