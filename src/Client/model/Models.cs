/*
 * Gives static access to the current run's root models and tells listeners which types changed, as
 * a bit mask. A batch goes through TakeOver first and FireUpdated second, so handlers raised by
 * the second step can read all the accepted copies together. Listeners are kept in the run's
 * ModelStore as two collections that must stay in step: the wrappers to call, and the mappings
 * that lead from a caller's handler back to its wrapper. A new listener is also called at once for
 * data already held.
 */
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.models;

/// <summary>The facade over the root models: accessors, the combined change event and masked listeners.</summary>
public static class Models
{
    [Flags]
    public enum Types
    {
        none = 0,
        user = 1,
        town = 2,
        map = 4,
        group = 8,
        wares = 16,
        con = 32,
        i18n = 64,
        all = 128,
        payment = 256,
        groupBank = 512,
        groupQuest = 1024,
        /// <summary>
        /// Combines three bits (1 + 8 + 32 = 41), so a listener registered for it reacts to a
        /// change in any one of them.
        /// </summary>
        effects = user | group | con,
    }

    /// <summary>One registration: the caller's handler and the wrapper subscribed in its place.</summary>
    public sealed class DelegateMapping(Delegate userHandler, Action<Types> internalHandler)
    {
        public readonly Delegate userHandler = userHandler;
        public readonly Action<Types> internalHandler = internalHandler;
    }

    /// <summary>
    /// Resolved on each use, so calls follow the current run; it throws when no client context has
    /// a store.
    /// </summary>
    private static ModelStore Store => ModelStore.Current;

    public static User? user => User.instance;
    public static Town? town => Town.instance;
    public static Group? group => Group.instance;
    public static Map? map => Map.instance;
    public static Wares? wares => Wares.instance;
    public static All? all => All.instance;
    public static Constants? con => Constants.instance;
    public static Localization? i18n => Localization.instance;
    public static Payment? payment => Payment.instance;
    public static GroupBank? groupBank => GroupBank.instance;
    public static GroupQuest? groupQuest => GroupQuest.instance;
    public static Effects? effects => Effects.GetInstance();

    /// <summary>
    /// The wrapper filters by mask, so the handler runs once per raise however many of its types
    /// changed.
    /// </summary>
    public static void AddListener(Types registeredTypes, Action handler) =>
        Add(handler, t => { if (t.Has(registeredTypes)) handler(); });

    public static void AddListener(Types registeredTypes, Action<Types> handler) =>
        Add(handler, t => { if (t.Has(registeredTypes)) handler(t); });

    /// <summary>
    /// Matching uses delegate equality, so pass the same method and target as at registration; a
    /// lambda written out again elsewhere does not match.
    /// </summary>
    public static void RemoveListener(Action handler) => Remove(handler);
    public static void RemoveListener(Action<Types> handler) => Remove(handler);

    /// <summary>Raises the combined event with <paramref name="types"/> unless it is none.</summary>
    public static void MaybeFire(Types types)
    {
        if (types == Types.none) return;
        // Walks the array as it stood when the raise began. A handler may add or remove listeners
        // meanwhile, but one removed during the raise can still be called by it.
        foreach (var h in Store.Changed) Invoke(h, types);
    }

    /// <summary>The mask of every type that currently holds data.</summary>
    public static Types CanFireAll() =>
        Localization.CanFire() | Constants.CanFire() | All.CanFire() | User.CanFire() | Town.CanFire() | Map.CanFire()
        | Group.CanFire() | Wares.CanFire() | Payment.CanFire() | GroupBank.CanFire() | GroupQuest.CanFire();

    /// <summary>Step 1 of a model batch: offers every copy in batch order (a missing one changes nothing).</summary>
    public static void TakeOver(ModelBatch? batch)
    {
        Localization.MaybeUpdate(batch?.i18n);
        Constants.MaybeUpdate(batch?.con);
        All.MaybeUpdate(batch?.all);
        User.MaybeUpdate(batch?.user);
        Town.MaybeUpdate(batch?.town);
        Map.MaybeUpdate(batch?.map);
        Group.MaybeUpdate(batch?.group);
        Wares.MaybeUpdate(batch?.wares);
        Payment.MaybeUpdate(batch?.payment);
        GroupBank.MaybeUpdate(batch?.groupBank);
        GroupQuest.MaybeUpdate(batch?.groupQuest);
    }

    /// <summary>Step 2 of a model batch: per-type events in batch order, then the combined listeners once.</summary>
    public static Types FireUpdated()
    {
        // Each call both raises its type's event and returns its bit, so none may be skipped. If
        // user and map changed, the mask is 1 | 4 = 5 and combined listeners get one call with 5.
        var mask = Localization.FireIfUpdated();
        mask |= Constants.FireIfUpdated();
        mask |= All.FireIfUpdated();
        mask |= User.FireIfUpdated();
        mask |= Town.FireIfUpdated();
        mask |= Map.FireIfUpdated();
        mask |= Group.FireIfUpdated();
        mask |= Wares.FireIfUpdated();
        mask |= Payment.FireIfUpdated();
        mask |= GroupBank.FireIfUpdated();
        mask |= GroupQuest.FireIfUpdated();
        MaybeFire(mask);
        return mask;
    }

    /// <summary>The versions held, for the connection's handshake: eleven members in batch order.</summary>
    public static string ClientState()
    {
        // A model not held reports version -1, so its key is still sent: with only texts at
        // version 3, the result begins {"i":3,"c":-1.
        static int V<T>(T? m) where T : ChangeEventSource<T> => m?.version ?? -1;
        return "{\"i\":" + V(i18n) + ",\"c\":" + V(con) + ",\"a\":" + V(all) + ",\"u\":" + V(user) + ",\"t\":" + V(town)
            + ",\"m\":" + V(map) + ",\"g\":" + V(group) + ",\"w\":" + V(wares) + ",\"p\":" + V(payment)
            + ",\"b\":" + V(groupBank) + ",\"q\":" + V(groupQuest) + "}";
    }

    private static void Add(Delegate handler, Action<Types> wrapper)
    {
        var store = Store;
        store.Listeners.Add(new DelegateMapping(handler, wrapper));
        // Builds a new array instead of editing the old one, which a raise in progress may be
        // walking.
        store.Changed = [.. store.Changed, wrapper];
        var held = CanFireAll();
        // Late subscribers catch up here, so a handler can run before AddListener returns. The
        // wrapper still filters, and nothing is called if no held type matches.
        if (held != Types.none) Invoke(wrapper, held);
    }

    private static void Remove(Delegate handler)
    {
        var store = Store;
        var listeners = store.Listeners;
        // Searches from the newest registration and removes just one, so a handler added twice
        // needs two removals. An unknown handler is ignored.
        for (var i = listeners.Count - 1; i >= 0; i--)
        {
            if (!listeners[i].userHandler.Equals(handler)) continue;
            var w = listeners[i].internalHandler;
            listeners.RemoveAt(i);
            var list = new List<Action<Types>>(store.Changed);
            // Each registration made its own closure, so this finds the wrapper of that mapping
            // and not one of the same handler under another mask.
            var at = list.LastIndexOf(w);
            if (at >= 0) list.RemoveAt(at);
            store.Changed = [.. list];
            return;
        }
    }

    private static void Invoke(Action<Types> h, Types t)
    {
        // A throwing handler is logged and contained, so the remaining listeners still run and the
        // caller goes on.
        try { h(t); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Drops every model, listener and cache held statically (tests start from nothing).</summary>
    internal static void ResetForTests()
    {
        Localization.ResetShippedForTests();
        Localization.ResetStatics();
        Constants.ResetStatics();
        All.ResetStatics();
        User.ResetStatics();
        Town.ResetStatics();
        Map.ResetStatics();
        Group.ResetStatics();
        Wares.ResetStatics();
        Payment.ResetStatics();
        GroupBank.ResetStatics();
        GroupQuest.ResetStatics();
        // Both collections are emptied together, since Remove relies on them matching. A current
        // store must exist, or this throws.
        Store.Changed = [];
        Store.Listeners.Clear();
        Effects.ResetForTests();
        UnitClass.ResetForTests();
    }
}

public static class TypesExtensions
{
    /// <summary>
    /// Tests for overlap, not for containing all of f: user | map (5) against effects (41) shares
    /// bit 1 and is true. With none on either side it is false.
    /// </summary>
    public static bool Has(this Models.Types v, Models.Types f) => (v & f) > 0;
}
