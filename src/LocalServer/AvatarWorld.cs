/*
 * Answers the requests that check, propose and register player names and that change what a
 * player's avatar wears. Registering and dressing both read the "avatarItems" catalogue of the
 * "con" model and build a map from slot to item id, which LookText then writes into the user's
 * "image" text. Ownership sits in the user's own "avatarItems" object, where a key means owned and
 * its value tells whether the item is worn now. Both run their checks before they write, so a
 * refusal from those checks leaves the user as it was.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// Registration of new players, user names unique across the accounts, and the avatar look: worn items, their
/// purchase (charged from the configuration) and the look in the user model that follows them.
/// </summary>
internal static class AvatarWorld
{
    /// <summary>
    /// Compared ignoring case, and also searched by prefix in CheckNameExists, so a typed "adm" is
    /// no unique prefix even when no account starts with it.
    /// </summary>
    private static readonly string[] ReservedNames = ["admin", "moderator", "support"];
    private static readonly string[] MaleNames = ["IronWolf", "RoadHawk", "DieselDan", "ChromeJack", "RustyRider"];
    private static readonly string[] FemaleNames = ["SteelRose", "NightVixen", "ThunderSue", "ChromeLily", "WildMara"];

    /// <summary>
    /// Pairs a catalogue slot with its key in the look text. LookText writes only these keys, so an
    /// item in a slot not listed here can be owned and marked worn without showing in the image.
    /// </summary>
    private static readonly (string Slot, string Key)[] LookSlots =
    [
        ("body", "body"), ("legs", "legs"), ("tattoo", "tattoo"), ("shirt", "shirt"), ("accessory", "accessory"),
        ("glasses", "glasses"), ("mask", "mask"), ("hair", "hair"), ("vest", "vest"),
    ];

    /// <summary>Whether another account, or a reserved name, already holds the name (ignoring case).</summary>
    public static bool NameTaken(RequestContext ctx, string name, Account? self = null) =>
        ReservedNames.Contains(name, StringComparer.OrdinalIgnoreCase)
        || ctx.Server.Accounts.All.Any(a => !ReferenceEquals(a, self) && string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));

    private static IEnumerable<string> NamesInUse(RequestContext ctx) => ReservedNames.Concat(ctx.Server.Accounts.All.Select(a => a.Name));

    public static Answer CheckNameExists(RequestContext ctx)
    {
        var name = ctx.Field("name").Trim();
        // The asking player's account is left out here but not in the prefix test below, so a
        // player who types their own name gets "nameExists" false and "uniquePrefix" false.
        var taken = NameTaken(ctx, name, ctx.Server.Accounts.Of(ctx.Connection));
        var prefix = name.Length > 0 && !NamesInUse(ctx).Any(t => t.StartsWith(name, StringComparison.OrdinalIgnoreCase));
        return Answer.Ok(new JsonObject { ["nameExists"] = taken, ["uniquePrefix"] = prefix });
    }

    /// <summary>A proposed name of the sex that no account holds yet.</summary>
    public static Answer GetRandomName(RequestContext ctx)
    {
        // Any value other than "female", a missing one included, takes the male list.
        var names = ctx.Field("sex") == "female" ? FemaleNames : MaleNames;
        var start = Random.Shared.Next(names.Length);
        // Round 0 tries the plain names and later rounds append 1 to 99, so 5 names give at most
        // 500 candidates. With start 3 the male order is ChromeJack, RustyRider, IronWolf,
        // RoadHawk, DieselDan, then ChromeJack1. The name is not held for the player, which is why
        // Register checks it again.
        for (var round = 0; round < 100; round++)
            for (var i = 0; i < names.Length; i++)
            {
                var name = names[(start + i) % names.Length] + (round == 0 ? "" : round.ToString(CultureInfo.InvariantCulture));
                if (!NameTaken(ctx, name)) return Answer.Ok(new JsonObject { ["name"] = name });
            }
        return Answer.Ok(new JsonObject { ["name"] = "" });
    }

    /// <summary>A new account for the device: its own user with the name, the body and the free items of that sex.</summary>
    public static Answer Register(RequestContext ctx, Func<string, string?> nameProblem, Func<RequestContext, string, JsonObject, Answer> loggedIn)
    {
        var name = ctx.Field("username").Trim();
        if (nameProblem(name) is { } problem) return Answer.Feedback(problem);
        if (NameTaken(ctx, name)) return Answer.Feedback("the name " + name + " is taken");
        if (!int.TryParse(ctx.Field("avatarBodyID"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var bodyId))
            return Answer.Feedback("avatarBodyID is not a number");
        var catalogue = ctx.Server.World.Model("con")?["avatarItems"] as JsonObject ?? new JsonObject();
        // A world without avatar items (a small test fixture) takes the body as sent.
        var body = catalogue[bodyId.ToString(CultureInfo.InvariantCulture)] as JsonObject;
        // With a filled catalogue an unknown id fails too, because a missing item has no slot to
        // equal "body".
        if (catalogue.Count > 0 && body?["slot"]?.ToString() != "body") return Answer.Feedback("no body item " + bodyId);
        var sex = SocialRequests.IntOf(body?["sex"]) ?? 0;
        var worn = new Dictionary<string, int>(StringComparer.Ordinal) { ["body"] = bodyId };
        // Takes the first free item of each slot in catalogue order. The body is in the map
        // already, so no free body item can replace the chosen one.
        foreach (var (key, node) in catalogue)
        {
            if (node is not JsonObject item || SocialRequests.IntOf(item["sex"]) != sex || item["slot"]?.ToString() is not { } slot) continue;
            // One price of exactly 0 is enough to make an item free. A missing price reads as -1
            // and does not count, so an item without any price is not given away.
            if (worn.ContainsKey(slot) || !(Price(item, "priceCoins") == 0 || Price(item, "priceEventCoins") == 0)) continue;
            if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) worn[slot] = id;
        }
        var token = ctx.Sessions.RegisterDevice(ctx.Field("udid"));
        ctx.Server.Accounts.Register(token, u =>
        {
            u["name"] = name;
            u["mustAcceptTerms"] = false;
            var owned = new JsonObject();
            // What a new player wears is also all they own, each entry being true for worn.
            foreach (var id in worn.Values) owned[id.ToString(CultureInfo.InvariantCulture)] = true;
            u["avatarItems"] = owned;
            u["image"] = LookText(u["image"], worn);
        });
        return loggedIn(ctx, token, new JsonObject { ["token"] = token });
    }

    /// <summary>Wears exactly the items sent, buying those not owned: coins, or event coins for an item sold only for them.</summary>
    public static Answer SetAvatarItems(RequestContext ctx)
    {
        int[] items;
        int priceCoins, priceEventCoins;
        try
        {
            var p = JsonNode.Parse(ctx.Field("params")) as JsonObject ?? throw new JsonException("not an object");
            // Distinct makes an id sent twice count once; otherwise the second would be refused
            // below as another item for the same slot.
            items = (p["items"] as JsonArray ?? throw new JsonException("no items")).Select(n => n!.GetValue<int>()).Distinct().ToArray();
            priceCoins = p["priceCoins"]!.GetValue<int>();
            priceEventCoins = p["priceEventCoins"]!.GetValue<int>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            return Answer.Feedback("params is not an avatar look: " + e.Message);
        }
        var catalogue = ctx.World.Model("con")?["avatarItems"] as JsonObject ?? new JsonObject();
        var user = ctx.World.Model("user") ?? new JsonObject();
        var owned = user["avatarItems"] as JsonObject ?? new JsonObject();
        // The sums mirror the client's total over both currencies, while the charges hold what is
        // really taken. An unowned item at 100 coins or 5 event coins adds 100 and 5 to the sums
        // but charges only 100 coins; one with no coin price and 5 event coins adds 5 to both the
        // event sum and the event charge.
        int sumCoins = 0, sumEventCoins = 0, chargeCoins = 0, chargeEventCoins = 0;
        var worn = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in items)
        {
            var key = id.ToString(CultureInfo.InvariantCulture);
            if (catalogue[key] is not JsonObject item || item["slot"]?.ToString() is not { } slot) return Answer.Feedback("no avatar item " + id);
            if (!worn.TryAdd(slot, id)) return Answer.Feedback("two avatar items for the slot " + slot);
            // Owned items cost nothing, but only after the slot checks, so they still fill their
            // slot.
            if (owned.ContainsKey(key)) continue;
            var coins = Price(item, "priceCoins");
            var eventCoins = Price(item, "priceEventCoins");
            if (coins == -1 && eventCoins == -1) return Answer.Feedback("avatar item " + id + " is not sold");
            if (coins != -1) sumCoins += coins;
            if (eventCoins != -1) sumEventCoins += eventCoins;
            if (coins != -1) chargeCoins += coins;
            else chargeEventCoins += eventCoins;
        }
        // The client's sums are a check, never what is charged.
        if (sumCoins != priceCoins || sumEventCoins != priceEventCoins)
            return Answer.Feedback("the price changed: " + sumCoins + " coins, " + sumEventCoins + " event coins");
        // Every look must fill these four slots; the other slots may stay empty and become 0 in
        // the look text.
        foreach (var required in new[] { "body", "legs", "shirt", "hair" })
            if (!worn.ContainsKey(required)) return Answer.Feedback("the look needs an item for the slot " + required);
        if ((SocialRequests.IntOf(user["coin"]) ?? 0) < chargeCoins) return Answer.Feedback("not enough coins");
        var holiday = user["holiday"] as JsonObject;
        if (chargeEventCoins > 0 && (SocialRequests.IntOf(holiday?["eventCoins"]) ?? 0) < chargeEventCoins)
            return Answer.Feedback("not enough event coins");
        return SocialRequests.UserChange(ctx, u =>
        {
            u["coin"] = (SocialRequests.IntOf(u["coin"]) ?? 0) - chargeCoins;
            if (chargeEventCoins > 0 && u["holiday"] is JsonObject h)
                h["eventCoins"] = (SocialRequests.IntOf(h["eventCoins"]) ?? 0) - chargeEventCoins;
            var held = u["avatarItems"] as JsonObject ?? new JsonObject();
            // Everything held is first marked as not worn, then the sent items as worn. Keys are
            // never removed, so an item taken off stays owned and is free to wear again. The keys
            // are copied because the loop writes into the object it walks.
            foreach (var key in held.Select(p => p.Key).ToArray()) held[key] = false;
            foreach (var id in items) held[id.ToString(CultureInfo.InvariantCulture)] = true;
            u["avatarItems"] = held;
            u["image"] = LookText(u["image"], worn);
        });
    }

    /// <summary>
    /// Gives -1 for "not sold in this currency", also when the catalogue has no readable number,
    /// which keeps it apart from 0 for free.
    /// </summary>
    private static int Price(JsonObject item, string key) => SocialRequests.IntOf(item[key]) ?? -1;

    /// <summary>The look text with the worn item of each slot (0 for none), keeping its other values.</summary>
    private static string LookText(JsonNode? previous, IReadOnlyDictionary<string, int> worn)
    {
        // Starts from the old text so that values outside the slots survive; text that is missing,
        // malformed or not an object starts empty. With only body 12 worn, "body" becomes 12 and
        // the other eight slot keys 0.
        JsonObject look;
        try { look = JsonNode.Parse(previous?.GetValue<string>() ?? "{}") as JsonObject ?? new JsonObject(); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { look = new JsonObject(); }
        foreach (var (slot, key) in LookSlots) look[key] = worn.GetValueOrDefault(slot);
        return look.ToJsonString();
    }
}
