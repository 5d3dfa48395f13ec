/*
 * Builds the benchmark's JSON by cloning one template entry per catalogue under new ids until the
 * compact text is long enough. Generate owns the growing batch and Copy does each clone, edit and
 * insert. The fixture must hold the template keys named in the Copy calls, or the clone fails on
 * null.
 */
using Newtonsoft.Json.Linq;

namespace Bench;

/// <summary>A model batch of about 1 MB: the fixture configuration and town with their catalogues multiplied.</summary>
public static class ModelBenchData
{
    public static string FixturePath => Path.Combine(AppContext.BaseDirectory, "assets", "fixture", "models.json");

    public static string Generate(int targetBytes = 1_000_000)
    {
        var fixture = JObject.Parse(File.ReadAllText(FixturePath));
        // Adding a token that has a parent copies it, so edit the copies the batch holds.
        var batch = new JObject { ["con"] = fixture["con"], ["town"] = fixture["town"] };
        var con = (JObject)batch["con"]!;
        var town = (JObject)batch["town"]!;
        var n = 0;
        // Size is checked only between rounds of 50 ids, in characters, so the text can overshoot
        // the target by up to one round.
        while (batch.ToString(Newtonsoft.Json.Formatting.None).Length < targetBytes)
        {
            // n runs on across rounds while i restarts, so the second round begins at id 1050 and
            // overwrites nothing from the first.
            for (var i = 0; i < 50; i++, n++)
            {
                var id = 1000 + n;
                Copy((JObject)con["avatarItems"]!, "1", id.ToString(), o => { o["id"] = id; o["slotID"] = id; o["name"] = "Item " + id; });
                Copy((JObject)con["quests"]!, "1", id.ToString(), o => o["questID"] = id);
                Copy((JObject)con["userAchievements"]!, "1", id.ToString(), o => o["acvID"] = id);
                Copy((JObject)con["buildings"]!, "main", "b" + id, o => o["type"] = "b" + id);
                Copy((JObject)town["buildings"]!, "barracks", "b" + id, o => o["type"] = "b" + id);
            }
        }
        return batch.ToString(Newtonsoft.Json.Formatting.None);
    }

    private static void Copy(JObject map, string from, string to, Action<JObject> edit)
    {
        // The deep clone keeps the edit from reaching the template, which later rounds copy again.
        var o = (JObject)map[from]!.DeepClone();
        edit(o);
        map[to] = o;
    }
}
