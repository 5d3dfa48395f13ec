using Newtonsoft.Json;
using tolvApp.core;

namespace tolvApp.models;

/// <summary>
/// Base of every root model: one current copy per model type, its version and its change event.
/// A received copy replaces the held one whole when none is held, when it is not older, or when its version
/// is 0; copies are never merged.
/// </summary>
public abstract class ChangeEventSource<T> where T : ChangeEventSource<T>
{
    /// <summary>The server's version of this copy; -1 means no data.</summary>
    public int version = -1;

    /// <summary>Taken over and not yet announced.</summary>
    [JsonIgnore] public bool updated;

    private static ModelStore.Slot<T> Slot => ModelStore.Current.SlotOf<T>();

    [JsonIgnore] public abstract Models.Types type { get; }

    public static T? instance => Slot.instance;

    /// <summary>Raised when this type's current copy changed; a late subscriber hears of held data at once.</summary>
    public static event Action Changed
    {
        add
        {
            if (value == null) return;
            var slot = Slot;
            slot.handlers = [.. slot.handlers, value];
            if (slot.instance is { version: not -1 }) Invoke(value);
        }
        remove
        {
            if (value == null) return;
            var slot = Slot;
            var h = slot.handlers;
            var i = Array.LastIndexOf(h, value);
            if (i < 0) return;
            var list = new List<Action>(h);
            list.RemoveAt(i);
            slot.handlers = [.. list];
        }
    }

    public static Models.Types CanFire() => instance is { version: not -1 } i ? i.type : Models.Types.none;

    /// <summary>Offers a received copy; see the class comment for when it replaces the held one.</summary>
    public static void MaybeUpdate(T? now)
    {
        if (now == null || now.version == -1) return;
        now.updated = false;
        var slot = Slot;
        var cur = slot.instance;
        if (cur == null || now.version >= cur.version || now.version == 0)
        {
            slot.instance = now;
            now.updated = true;
        }
    }

    /// <summary>Announces the current copy if it was taken over and not yet announced.</summary>
    public static Models.Types FireIfUpdated()
    {
        var cur = instance;
        if (cur == null || cur.version == -1 || !cur.updated) return Models.Types.none;
        cur.updated = false;
        Raise();
        return cur.type;
    }

    /// <summary>Announces the current copy unconditionally.</summary>
    public static Models.Types MaybeFire()
    {
        var cur = instance;
        if (cur == null || cur.version == -1) return Models.Types.none;
        Raise();
        return cur.type;
    }

    private static void Raise()
    {
        foreach (var h in Slot.handlers) Invoke(h);
    }

    // One failing listener must not keep the others, or the models after this one, from hearing of it.
    private static void Invoke(Action h)
    {
        try { h(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void ResetStatics()
    {
        var slot = Slot;
        slot.instance = null;
        slot.handlers = [];
    }
}
