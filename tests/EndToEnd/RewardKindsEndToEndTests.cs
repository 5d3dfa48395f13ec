/*
 * Gathers rewards from two sources, the fixture's JSON files and a list built from the loaded
 * configuration, and runs each distinct one through the client's caption, amount, description and
 * icon code. Walk finds reward-shaped objects at any depth of a file, and MadeRewards builds one
 * for each configured item. The configuration is read only after the rig has started up. Faults
 * are collected in a list and asserted once at the end, so a single run reports all of them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using AssetUtility;
using Engine.Core;
using LocalServer;
using tolvApp.models;
using tolvApp.models.types;

namespace EndToEnd;

/// <summary>
/// Every reward the configuration and the servers can give, read by the shipped client: each has a caption, an
/// amount text and an icon, with no missing text key and no warning.
/// </summary>
public sealed class RewardKindsEndToEndTests
{
    // Every reward object of the local server's fixture world and its pushed events.
    private static IEnumerable<(string where, Reward reward)> FixtureRewards()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "fixture");
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            // Files whose names start with i18n are passed over and add no rewards.
            if (Path.GetFileName(file).StartsWith("i18n", StringComparison.Ordinal)) continue;
            var found = new List<(string, Reward)>();
            Walk(JsonNode.Parse(File.ReadAllText(file)), Path.GetFileName(file), found);
            foreach (var r in found) yield return r;
        }
    }

    private static void Walk(JsonNode? node, string path, List<(string, Reward)> found)
    {
        switch (node)
        {
            case JsonObject o:
                // An object counts as a reward when target is a plain value and class is a string;
                // a JSON null reads as a null node and does not match. A missing type stays null
                // and a missing amount becomes 0, but an amount that is no int throws and ends the
                // test.
                if (o["target"] is JsonValue && o["class"] is JsonValue c && c.TryGetValue<string>(out var clazz))
                    found.Add((path, new Reward(o["target"]!.ToString(), clazz, o["type"]?.ToString(), o["amount"]?.GetValue<int>() ?? 0)));
                // The search goes on inside a match too, so nested rewards are found. The path
                // grows with each step, as in models.json/quests/0/reward, and later tells where a
                // faulty reward came from. Null and plain values match no case and end the
                // recursion.
                foreach (var (k, v) in o) Walk(v, path + "/" + k, found);
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++) Walk(a[i], path + "/" + i, found);
                break;
        }
    }

    // The rewards the servers and the client make of their own: every class, with each type the configuration holds.
    private static IEnumerable<(string where, Reward reward)> MadeRewards(Constants con)
    {
        static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
        yield return ("the intro's Survival tokens", new Reward(null, Reward.ClazzOther, Reward.TypeSurvivalToken, 3));
        yield return ("experience", Reward.Exp(40));
        foreach (var ware in new[] { Ware.Money, Ware.Jewel, Ware.Car, Ware.Tech, Ware.Arms })
            yield return ("a used production item", new Reward(Reward.TargetUser, Reward.ClazzResource, ware, 120));
        foreach (var id in con.avatarItems.Keys) yield return ("a used avatar item", new Reward(Reward.TargetUser, Reward.ClazzAvatarItem, Id(id), 1));
        foreach (var skin in con.skinItems.Keys) yield return ("a skin", new Reward(Reward.TargetUser, Reward.ClazzSkinItem, skin, 1));
        foreach (var item in con.premiumItems.Keys) yield return ("a premium item", new Reward(Reward.TargetUser, Reward.ClazzPremiumItem, item, 1));
        foreach (var id in con.townDecorations.Keys) yield return ("a decoration", new Reward(Reward.TargetUser, Reward.ClazzDecoration, Id(id), 1));
        // Buff names come from the enum rather than from the configuration, so a new enum member
        // is covered without a change here.
        foreach (var buff in Enum.GetNames<GroupBuff.Type>()) yield return ("a club buff", new Reward(Reward.TargetGroup, Reward.ClazzGroupBuff, buff, 3600));
        foreach (var booster in con.boosterItems.Keys) yield return ("a booster", new Reward(Reward.TargetUser, Reward.ClazzBooster, booster, 2));
        foreach (var item in con.durationItems.Keys)
        {
            // Each timed item is given twice, since the two classes can differ in caption and
            // icon.
            yield return ("a timed item", new Reward(Reward.TargetUser, Reward.ClazzDurationItem, item, 3600));
            yield return ("a timed item used at once", new Reward(Reward.TargetUser, Reward.ClazzDurationItemInstant, item, 3600));
        }
    }

    [Fact]
    public void Every_reward_kind_the_configuration_can_give_has_a_caption_an_amount_and_an_icon()
    {
        using var server = LocalServerScope.Start();
        using var rig = new StartupRig(server.Server.Endpoint);
        rig.StartUp();
        var faults = new List<string>();
        var icons = new List<(string what, Engine.UI.Image image)>();
        rig.InRun(() =>
        {
            // The list is enumerated once per class below and then again for the checks; without
            // ToList each pass would read and parse the fixture files anew.
            var rewards = FixtureRewards().Concat(MadeRewards(Models.con!)).ToList();
            // Reflection collects the value of each constant whose name starts with Clazz. A class
            // constant added later without a sample reward is therefore reported as a fault
            // instead of going unchecked.
            var classes = typeof(Reward).GetFields().Where(f => f.IsLiteral && f.Name.StartsWith("Clazz", StringComparison.Ordinal))
                .Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
            foreach (var clazz in classes.Where(c => rewards.All(r => r.reward.clazz != c)))
                faults.Add("no reward of class " + clazz + " was looked at");
            // Rewards with the same text form are checked once, and a fault names the first place
            // where that reward was found.
            foreach (var (where, reward) in rewards.DistinctBy(r => r.reward.ToString()))
            {
                // Marks the end of the log, so that only lines written during this reward's own
                // calls are blamed on it.
                var before = rig.Log.Count;
                var caption = reward.GetCaption();
                // The returned text is not compared; this call and the next are made for the
                // warnings they may log.
                reward.FormatAmount();
                reward.GetDescription();
                var image = new Node("icon " + reward).AddComponent<Engine.UI.Image>();
                reward.ApplySprite(image.SetRewardIcon);
                var what = reward + " (" + where + ")";
                // A caption that is empty, equals the reward's own ToString, contains #ERROR or
                // starts with # is taken as a missing text.
                if (caption.Length == 0 || caption == reward.ToString() || caption.Contains("#ERROR", StringComparison.Ordinal) || caption.StartsWith('#'))
                    faults.Add(what + ": caption \"" + caption + "\"");
                foreach (var line in rig.Log.Skip(before).Where(e => e.Level >= LogSeverity.Warning))
                    faults.Add(what + ": logged \"" + line.Message + "\"");
                icons.Add((what, image));
            }
        });
        // Icons held as asset references load over the next frames.
        for (var frame = 0; frame < 600 && icons.Any(i => i.image.Sprite == null); frame++) rig.Step();
        // The 600 steps above are an upper limit, and the loop ends early once all sprites are
        // there. An image still without one is a fault.
        faults.AddRange(icons.Where(i => i.image.Sprite == null).Select(i => i.what + ": no icon"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
