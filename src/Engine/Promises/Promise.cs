/*
 * Carries the completion or failure of an operation to the callbacks chained on it. Then, Catch
 * and Finally go through Subscribe and return a new promise that settles from the callback's
 * outcome, so an error travels down the chain until a rejection handler takes it or Done reports
 * it. Callbacks run synchronously, inside the call that settles the promise or, if it is already
 * settled, inside the call that attaches them. There is no locking, so callers must not settle and
 * attach from different threads at once. The static combinators are built on the same chaining.
 */
namespace Engine.Promises;

/// <summary>A value-less promise; see <see cref="IPromise"/>.</summary>
public sealed class Promise : IPromise
{
    /// <summary>
    /// Both lists are created by the first subscription made while pending, grow in step, and are
    /// dropped on settling, so a settled promise no longer holds its callbacks.
    /// </summary>
    private List<Action>? _onResolve;
    private List<Action<Exception>>? _onReject;
    private Exception? _error;

    public Promise() { }

    /// <summary>Runs the resolver at once; an exception it throws rejects the promise.</summary>
    public Promise(Action<Action, Action<Exception>> resolver)
    {
        // The resolver gets this promise's own Resolve and Reject and may keep them for later; the
        // promise stays pending until one of them is called.
        try { resolver(Resolve, Reject); }
        catch (Exception e) { TryReject(e); } // a resolver that settled and then threw keeps its result
    }

    /// <summary>
    /// Pending is the enum's zero value, so a new promise starts there without an initialiser.
    /// </summary>
    public PromiseState CurState { get; private set; }
    public Exception? Error => _error;

    public static IPromise Resolved() { var p = new Promise(); p.Resolve(); return p; }
    public static IPromise Rejected(Exception e) { var p = new Promise(); p.Reject(e); return p; }

    public void Resolve()
    {
        if (CurState != PromiseState.Pending) throw new InvalidOperationException($"cannot resolve a promise that is already {CurState}");
        // The state changes and the lists are detached before a handler runs. A handler that
        // attaches another one here then finds the promise settled and runs it at once, instead of
        // adding to the list being enumerated.
        CurState = PromiseState.Resolved;
        var handlers = _onResolve;
        _onResolve = null;
        _onReject = null;
        if (handlers != null) foreach (var h in handlers) h();
    }

    public void Reject(Exception error)
    {
        // Checked before the state changes: a null error leaves the promise pending, and Subscribe
        // can rely on _error being set once the state is Rejected.
        ArgumentNullException.ThrowIfNull(error);
        if (CurState != PromiseState.Pending) throw new InvalidOperationException($"cannot reject a promise that is already {CurState}");
        CurState = PromiseState.Rejected;
        _error = error;
        var handlers = _onReject;
        _onResolve = null;
        _onReject = null;
        if (handlers != null) foreach (var h in handlers) h(error);
    }

    /// <summary>Settles only when still pending; returns whether it did.</summary>
    public bool TryResolve()
    {
        if (CurState != PromiseState.Pending) return false;
        Resolve();
        return true;
    }

    public bool TryReject(Exception error)
    {
        if (CurState != PromiseState.Pending) return false;
        Reject(error);
        return true;
    }

    /// <summary>
    /// The single entry point for attaching callbacks. It takes them as a pair, and only the one
    /// matching the outcome runs.
    /// </summary>
    internal void Subscribe(Action onResolved, Action<Exception> onRejected)
    {
        switch (CurState)
        {
            case PromiseState.Resolved: onResolved(); break;
            case PromiseState.Rejected: onRejected(_error!); break;
            default:
                (_onResolve ??= new()).Add(onResolved);
                (_onReject ??= new()).Add(onRejected);
                break;
        }
    }

    /// <summary>
    /// The null handler makes a rejection pass to the returned promise unchanged.
    /// </summary>
    public IPromise Then(Action onResolved) => Then(onResolved, null!);

    public IPromise Then(Action onResolved, Action<Exception> onRejected)
    {
        var next = new Promise();
        Subscribe(() => Run(next, onResolved), e =>
        {
            if (onRejected == null) { next.Reject(e); return; }
            try { onRejected(e); next.Resolve(); }
            catch (Exception inner) { next.Reject(inner); }
        });
        return next;
    }

    public IPromise Then(Func<IPromise> onResolved)
    {
        var next = new Promise();
        Subscribe(() =>
        {
            IPromise chained;
            try { chained = onResolved(); }
            catch (Exception e) { next.Reject(e); return; }
            // The returned promise stays pending until the inner one settles, then takes over its
            // outcome.
            chained.Then(next.Resolve, next.Reject);
        }, next.Reject);
        return next;
    }

    public IPromise<TNext> Then<TNext>(Func<IPromise<TNext>> onResolved)
    {
        var next = new Promise<TNext>();
        Subscribe(() =>
        {
            IPromise<TNext> chained;
            try { chained = onResolved(); }
            catch (Exception e) { next.Reject(e); return; }
            chained.Then(next.Resolve, next.Reject);
        }, next.Reject);
        return next;
    }

    public IPromise<TNext> Then<TNext>(Func<TNext> onResolved)
    {
        var next = new Promise<TNext>();
        Subscribe(() =>
        {
            TNext v;
            try { v = onResolved(); }
            catch (Exception e) { next.Reject(e); return; }
            next.Resolve(v);
        }, next.Reject);
        return next;
    }

    public IPromise Catch(Action<Exception> onRejected)
    {
        var next = new Promise();
        Subscribe(next.Resolve, e =>
        {
            try { onRejected(e); next.Resolve(); }
            catch (Exception inner) { next.Reject(inner); }
        });
        return next;
    }

    /// <summary>
    /// Runs onComplete on either outcome and then passes that outcome on. If onComplete throws, its
    /// exception replaces the result, even an earlier error.
    /// </summary>
    public IPromise Finally(Action onComplete)
    {
        var next = new Promise();
        Subscribe(() => Run(next, onComplete), e =>
        {
            try { onComplete(); next.Reject(e); }
            catch (Exception inner) { next.Reject(inner); }
        });
        return next;
    }

    public void Done() => Subscribe(static () => { }, e => PromiseErrors.Report(this, e));
    /// <summary>
    /// An exception thrown by onResolved rejects the promise Then returns, so the Done behind it
    /// reports that too.
    /// </summary>
    public void Done(Action onResolved) => Then(onResolved).Done();
    public void Done(Action onResolved, Action<Exception> onRejected) => Then(onResolved, onRejected).Done();

    private static void Run(Promise next, Action action)
    {
        try { action(); }
        catch (Exception e) { next.Reject(e); return; }
        // Kept outside the try so that only a failure of the action itself rejects next; an
        // exception from next's own handlers would otherwise lead to rejecting a promise already
        // resolved.
        next.Resolve();
    }

    // ---- combinators -----------------------------------------------------------------------------------

    /// <summary>Resolves when all resolve; rejects with the first rejection.</summary>
    public static IPromise All(params IPromise[] promises) => All((IEnumerable<IPromise>)promises);

    public static IPromise All(IEnumerable<IPromise> promises)
    {
        var list = promises.ToList();
        var result = new Promise();
        if (list.Count == 0) { result.Resolve(); return result; }
        // Must hold the full count before the loop, because promises that are already settled run
        // their handlers during it.
        var remaining = list.Count;
        foreach (var p in list)
        {
            // With three promises the count goes 3, 2, 1, 0 and the last one resolves the result.
            // A rejected promise never counts down, so after a rejection zero is out of reach, and
            // TryReject ignores further rejections.
            p.Then(() => { if (--remaining == 0) result.TryResolve(); }, e => result.TryReject(e)).Done();
        }
        return result;
    }

    /// <summary>Settles as the first of them settles.</summary>
    public static IPromise Race(params IPromise[] promises) => Race((IEnumerable<IPromise>)promises);

    public static IPromise Race(IEnumerable<IPromise> promises)
    {
        var list = promises.ToList();
        if (list.Count == 0) throw new ArgumentException("Race needs at least one promise", nameof(promises));
        var result = new Promise();
        // The losers settle later and their Try calls return false. Among promises already
        // settled, the first in list order wins.
        foreach (var p in list) p.Then(() => result.TryResolve(), e => result.TryReject(e)).Done();
        return result;
    }

    /// <summary>Runs the steps one after another, each when the one before it resolved.</summary>
    public static IPromise Sequence(params Func<IPromise>[] steps) => Sequence((IEnumerable<Func<IPromise>>)steps);

    public static IPromise Sequence(IEnumerable<Func<IPromise>> steps)
    {
        IPromise chain = Resolved();
        // The chain starts resolved, so the first step runs during this loop. A rejected step
        // makes the later ones be skipped, since Then passes the rejection on without calling
        // them.
        foreach (var step in steps) chain = chain.Then(step);
        return chain;
    }
}
