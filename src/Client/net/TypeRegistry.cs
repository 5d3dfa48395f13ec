using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core;

/// <summary>
/// The "$type" registry: wire name to class, in the server's order. Polymorphic model objects first, then
/// the server events. Each class is listed here when it is built.
/// </summary>
public static class TypeRegistry
{
    private static readonly (string Name, Type Type)[] Entries =
    [
        ("admin", typeof(AdminProfile)),
        ("group", typeof(GroupProfile)),
        ("npc", typeof(NpcProfile)),
        ("user", typeof(UserProfile)),
        ("userProfile", typeof(UserProfileable)),
        ("paymentHolidayOffer", typeof(Payment.HolidayOffer)),
        ("paymentOffer", typeof(Payment.Offer)),
        ("paymentProduct", typeof(PaymentProductModel)),
        ("paymentProductCollection", typeof(PaymentProductCollectionModel)),
        ("paymentProductWithBags", typeof(PaymentProductWithBagsModel)),
    ];

    public static IReadOnlyDictionary<string, Type> DefaultMappings { get; } = Build();

    /// <summary>The names in registry order.</summary>
    public static IEnumerable<string> Names => Entries.Select(e => e.Name);

    private static Dictionary<string, Type> Build()
    {
        var d = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var (name, type) in Entries)
            if (!d.TryAdd(name, type)) throw new InvalidOperationException($"$type name '{name}' is registered twice");
        return d;
    }
}
