/*
 * Pins down how the root models take over new copies and announce them. Taking over only stores a
 * copy and marks its type as changed; a later fire call raises the type's own Changed event, then
 * the listeners registered for a mask of types, and clears the marks. Listeners that join while
 * matching data is held are called at once, which is why some tests reset their counters after
 * subscribing. The models and their listeners are static, so ModelTestSupport resets them for each
 * test.
 */
using tolvApp.models;

namespace Client.Tests.model;

public class RootModelTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// An equal or higher version replaces the held copy. Version 0 replaces whatever is held, so 5
    /// gives way to 0, while -1 stands for no data and is ignored.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, true)]
    [InlineData(5, 4, false)]
    [InlineData(5, 0, true)]
    [InlineData(5, -1, false)]
    public void OfferedCopyReplacesByVersion(int held, int offered, bool replaces)
    {
        var first = new User { version = held };
        User.MaybeUpdate(first);
        // Firing here clears the mark left by the first copy; otherwise the last assertion would
        // see it even when the second copy was refused.
        User.FireIfUpdated();
        var next = new User { version = offered };
        User.MaybeUpdate(next);
        Assert.Same(replaces ? next : first, Models.user);
        Assert.Equal(replaces ? Models.Types.user : Models.Types.none, User.FireIfUpdated());
    }

    [Fact]
    public void NothingOfferedChangesNothing()
    {
        User.MaybeUpdate(null);
        // A user built without a version is treated like null: it is neither stored nor marked as
        // changed.
        User.MaybeUpdate(new User());
        Assert.Null(Models.user);
        Assert.Equal(Models.Types.none, User.FireIfUpdated());
        Assert.Equal(Models.Types.none, User.MaybeFire());
    }

    [Fact]
    public void BatchFiresPerTypeInBatchOrderThenOnceByMask()
    {
        var calls = new List<string>();
        Town.Changed += () => calls.Add("town");
        User.Changed += () => calls.Add("user");
        Models.AddListener(Models.Types.group, () => calls.Add("group-only"));
        // The listener gets the types that fired, joined in one value. User and town together give
        // 3, hence "typed 3" below.
        Models.AddListener(Models.Types.town, t => calls.Add("typed " + (int)t));
        Models.AddListener(Models.Types.effects, () => calls.Add("effects"));

        // The town is set first, but the announcements follow the fixed batch order with the user
        // ahead. The effects listener is called because the user is among the sources of the
        // effects; the listener for the club alone stays silent.
        Models.TakeOver(new ModelBatch { town = new Town { version = 1 }, user = new User { version = 1 } });
        Assert.Empty(calls);
        Assert.Equal(Models.Types.user | Models.Types.town, Models.FireUpdated());
        Assert.Equal(["user", "town", "typed 3", "effects"], calls);

        calls.Clear();
        // The first call has used up the marks, so firing again without new data reaches nobody.
        Assert.Equal(Models.Types.none, Models.FireUpdated());
        Assert.Empty(calls);
    }

    [Fact]
    public void TwoBatchesWithoutFiringAnnounceOnce()
    {
        var n = 0;
        User.Changed += () => n++;
        // The mark says only that the type has changed, not how often, so two takeovers before a
        // fire give one call, and the listener finds the newer copy.
        Models.TakeOver(new ModelBatch { user = new User { version = 1 } });
        Models.TakeOver(new ModelBatch { user = new User { version = 2 } });
        Models.FireUpdated();
        Assert.Equal(1, n);
        Assert.Equal(2, Models.user!.version);
    }

    [Fact]
    public void OlderBatchRaisesNothing()
    {
        Models.TakeOver(new ModelBatch { user = new User { version = 5 }, town = new Town { version = 5 } });
        Models.FireUpdated();
        var n = 0;
        Models.AddListener(Models.Types.user | Models.Types.town, () => n++);
        // Adding the listener has already called it, as both models are held, so the count starts
        // again from zero.
        n = 0;
        Models.TakeOver(new ModelBatch { user = new User { version = 4 }, town = new Town { version = 3 } });
        Assert.Equal(Models.Types.none, Models.FireUpdated());
        Assert.Equal(0, n);
    }

    [Fact]
    public void LateListenersHearOfHeldDataAtOnce()
    {
        var n = 0;
        Town.Changed += () => n++;
        Assert.Equal(0, n);
        Town.MaybeUpdate(new Town { version = 1 });
        Town.FireIfUpdated();
        Assert.Equal(1, n);
        var late = 0;
        Town.Changed += () => late++;
        Assert.Equal(1, late);

        Models.TakeOver(new ModelBatch { user = new User { version = 1 }, con = new Constants { version = 1 } });
        var town = new List<Models.Types>();
        var effects = new List<Models.Types>();
        // No map is held, so this listener is not called on joining.
        Models.AddListener(Models.Types.map, t => town.Add(t));
        Models.AddListener(Models.Types.effects, t => effects.Add(t));
        Assert.Empty(town);
        // The listener hears which sources are held, not whether effects can be built: the club is
        // still missing here. The user and the constants count although their batch has not been
        // fired.
        Assert.Equal([Models.Types.user | Models.Types.town | Models.Types.con], effects);
    }

    [Fact]
    public void RemovingTakesTheNewestRegistrationFirst()
    {
        var n = 0;
        void H() => n++;
        Models.AddListener(Models.Types.user, H);
        Models.AddListener(Models.Types.user, H);
        // Each use of H may make a new delegate, so removal goes by equality and not by instance.
        // One call takes out one of the two registrations, and removing an unknown handler does
        // nothing.
        Models.RemoveListener(H);
        Models.RemoveListener((Action)(() => { }));
        Models.MaybeFire(Models.Types.user);
        Assert.Equal(1, n);
        Models.RemoveListener(H);
        Models.MaybeFire(Models.Types.user);
        Assert.Equal(1, n);
    }

    [Fact]
    public void UnsubscribingDuringARaiseLetsTheRaiseFinish()
    {
        var calls = new List<int>();
        Action? second = null;
        // The lambda reads the variable when it runs, not when it is added, so it finds the
        // handler that is assigned below.
        User.Changed += () => { calls.Add(1); User.Changed -= second; };
        second = () => calls.Add(2);
        User.Changed += second;
        User.MaybeUpdate(new User { version = 1 });
        User.FireIfUpdated();
        User.MaybeFire();
        // The first raise still reaches the second handler, although it was removed midway,
        // because a raise works on the list as it stood at the start. The next raise reaches only
        // the first handler.
        Assert.Equal([1, 2, 1], calls);
    }

    [Fact]
    public void AThrowingListenerDoesNotStopTheOthersOrTheLaterModels()
    {
        var calls = new List<string>();
        User.Changed += () => throw new InvalidOperationException("broken page");
        User.Changed += () => calls.Add("user");
        Town.Changed += () => calls.Add("town");
        Models.AddListener(Models.Types.user, () => throw new InvalidOperationException("broken hud"));
        Models.AddListener(Models.Types.town, () => calls.Add("combined"));
        calls.Clear();

        Models.TakeOver(new ModelBatch { user = new User { version = 1 }, town = new Town { version = 1 } });
        Assert.Equal(Models.Types.user | Models.Types.town, Models.FireUpdated());
        // Both kinds of listeners are shielded one by one: the failing handler stops neither the
        // next one of the same model, nor the town, nor the combined listeners. Each failure is
        // logged, which makes two lines.
        Assert.Equal(["user", "town", "combined"], calls);
        Assert.Equal(2, _s.Lines(Engine.Core.LogSeverity.Exception).Count(l => l.StartsWith("broken", StringComparison.Ordinal)));
    }

    [Fact]
    public void ClientStateReportsHeldVersionsInBatchOrder()
    {
        // Each model has a one-letter key in a fixed order, and -1 means not held.
        Assert.Equal("{\"i\":-1,\"c\":-1,\"a\":-1,\"u\":-1,\"t\":-1,\"m\":-1,\"g\":-1,\"w\":-1,\"p\":-1,\"b\":-1,\"q\":-1}", Models.ClientState());
        // Texts with version 0 and no content still count as held, so the report must say 0 and
        // not -1.
        Localization.MaybeUpdate(new Localization(null, 0));
        Assert.StartsWith("{\"i\":0,\"c\":-1,", Models.ClientState());
        ModelTestSupport.LoadFixture();
        Assert.Equal("{\"i\":1,\"c\":12,\"a\":3,\"u\":40,\"t\":55,\"m\":9,\"g\":21,\"w\":60,\"p\":6,\"b\":4,\"q\":2}", Models.ClientState());
    }
}
