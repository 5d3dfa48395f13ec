/*
 * Carries a value, or the error that took its place, to the callbacks chained on it. Resolve
 * stores the value and hands it to the waiting handlers; Subscribe hands the stored value to those
 * attached later. The Then overloads decide what follows: a value-less promise, the outcome of
 * another promise, or a mapped value, while Catch and Finally keep the value type. Callbacks run
 * synchronously in the settling or attaching call, and an exception thrown by one rejects the next
 * promise in the chain.
 */
namespace Engine.Promises;

/// <summary>A promise of a value; see <see cref="IPromise{T}"/>.</summary>
public sealed class Promise<T> : IPromise<T>
{
    private List<Action<T>>? _onResolve;
    private List<Action<Exception>>? _onReject;
    /// <summary>
    /// Holds the type's default until Resolve runs, which is why the Value getter checks the state
    /// before returning it.
    /// </summary>
    private T _value = default!;
    private Exception? _error;

    public Promise() { }

    /// <summary>Runs the resolver at once; an exception it throws rejects the promise.</summary>
    public Promise(Action<Action<T>, Action<Exception>> resolver)
    {
        // The resolver may settle the promise before the constructor returns, or keep the two
        // delegates and settle it later.
        try { resolver(Resolve, Reject); }
        catch (Exception e) { TryReject(e); } // a resolver that settled and then threw keeps its result
    }

    public PromiseState CurState { get; private set; }
    public Exception? Error => _error;
    /// <summary>The value once resolved.</summary>
    public T Value => CurState == PromiseState.Resolved ? _value : throw new InvalidOperationException($"the promise is {CurState}");

    public static IPromise<T> Resolved(T value) { var p = new Promise<T>(); p.Resolve(value); return p; }
    public static IPromise<T> Rejected(Exception e) { var p = new Promise<T>(); p.Reject(e); return p; }

    public void Resolve(T value)
    {
        if (CurState != PromiseState.Pending) throw new InvalidOperationException($"cannot resolve a promise that is already {CurState}");
        CurState = PromiseState.Resolved;
        // Stored before the handlers run, so a handler that reads Value or attaches another
        // callback already sees it.
        _value = value;
        var handlers = _onResolve;
        _onResolve = null;
        _onReject = null;
        if (handlers != null) foreach (var h in handlers) h(value);
    }

    public void Reject(Exception error)
    {
        // Throws before anything changes, so a null error leaves the promise pending.
        ArgumentNullException.ThrowIfNull(error);
        if (CurState != PromiseState.Pending) throw new InvalidOperationException($"cannot reject a promise that is already {CurState}");
        CurState = PromiseState.Rejected;
        _error = error;
        var handlers = _onReject;
        _onResolve = null;
        _onReject = null;
        if (handlers != null) foreach (var h in handlers) h(error);
    }

    /// <summary>
    /// For callers that compete to settle the same promise, as in All and Race, where Resolve would
    /// throw for the second one.
    /// </summary>
    public bool TryResolve(T value)
    {
        if (CurState != PromiseState.Pending) return false;
        Resolve(value);
        return true;
    }

    public bool TryReject(Exception error)
    {
        if (CurState != PromiseState.Pending) return false;
        Reject(error);
        return true;
    }

    /// <summary>
    /// On a settled promise the callback runs before this returns, so code after a Then call cannot
    /// assume that its callback is still to come.
    /// </summary>
    internal void Subscribe(Action<T> onResolved, Action<Exception> onRejected)
    {
        switch (CurState)
        {
            case PromiseState.Resolved: onResolved(_value); break;
            case PromiseState.Rejected: onRejected(_error!); break;
            default:
                (_onResolve ??= new()).Add(onResolved);
                (_onReject ??= new()).Add(onRejected);
                break;
        }
    }

    public IPromise Then(Action<T> onResolved) => Then(onResolved, null!);

    /// <summary>
    /// The value goes no further than onResolved: the returned promise only tells that the callback
    /// finished. A handled rejection resolves it as well.
    /// </summary>
    public IPromise Then(Action<T> onResolved, Action<Exception> onRejected)
    {
        var next = new Promise();
        Subscribe(v =>
        {
            try { onResolved(v); }
            catch (Exception e) { next.Reject(e); return; }
            // Outside the try, so an exception from next's handlers is not taken for a failure of
            // onResolved.
            next.Resolve();
        }, e =>
        {
            // The one-argument overload passes null here, which forwards the error down the chain.
            if (onRejected == null) { next.Reject(e); return; }
            try { onRejected(e); next.Resolve(); }
            catch (Exception inner) { next.Reject(inner); }
        });
        return next;
    }

    public IPromise Then(Func<T, IPromise> onResolved)
    {
        var next = new Promise();
        Subscribe(v =>
        {
            IPromise chained;
            try { chained = onResolved(v); }
            catch (Exception e) { next.Reject(e); return; }
            chained.Then(next.Resolve, next.Reject);
        }, next.Reject);
        return next;
    }

    public IPromise<TNext> Then<TNext>(Func<T, IPromise<TNext>> onResolved)
    {
        var next = new Promise<TNext>();
        Subscribe(v =>
        {
            IPromise<TNext> chained;
            try { chained = onResolved(v); }
            catch (Exception e) { next.Reject(e); return; }
            // next takes the inner promise's value or error, so callers see one flat promise
            // instead of a promise within a promise.
            chained.Then(next.Resolve, next.Reject);
        }, next.Reject);
        return next;
    }

    /// <summary>
    /// Maps the value: a promise resolved with 3 and the callback v =&gt; v * 2 gives a promise
    /// resolved with 6. A rejection skips the callback.
    /// </summary>
    public IPromise<TNext> Then<TNext>(Func<T, TNext> onResolved)
    {
        var next = new Promise<TNext>();
        Subscribe(v =>
        {
            TNext r;
            try { r = onResolved(v); }
            catch (Exception e) { next.Reject(e); return; }
            next.Resolve(r);
        }, next.Reject);
        return next;
    }

    public IPromise<T> Catch(Action<Exception> onRejected)
    {
        // The value of a rejected promise is lost: a handled rejection resolves with the default value.
        var next = new Promise<T>();
        // Success bypasses the callback and passes the value through unchanged.
        Subscribe(next.Resolve, e =>
        {
            try { onRejected(e); next.Resolve(default!); }
            catch (Exception inner) { next.Reject(inner); }
        });
        return next;
    }

    /// <summary>
    /// Lets the chain go on with a substitute: on a promise of int, Catch(e =&gt; -1) yields -1
    /// after a failure and the real value otherwise. If the callback throws, the new exception is
    /// passed on instead.
    /// </summary>
    public IPromise<T> Catch(Func<Exception, T> onRejected)
    {
        var next = new Promise<T>();
        Subscribe(next.Resolve, e =>
        {
            T v;
            try { v = onRejected(e); }
            catch (Exception inner) { next.Reject(inner); return; }
            next.Resolve(v);
        });
        return next;
    }

    /// <summary>
    /// onComplete sees neither value nor error. The outcome passes through it unchanged unless it
    /// throws, and then its exception becomes the rejection.
    /// </summary>
    public IPromise<T> Finally(Action onComplete)
    {
        var next = new Promise<T>();
        Subscribe(v =>
        {
            try { onComplete(); }
            catch (Exception e) { next.Reject(e); return; }
            next.Resolve(v);
        }, e =>
        {
            try { onComplete(); next.Reject(e); }
            catch (Exception inner) { next.Reject(inner); }
        });
        return next;
    }

    /// <summary>
    /// The empty callback drops the value, while a rejection still passes through. Each call
    /// attaches a new handler and returns a new promise.
    /// </summary>
    public IPromise AsNonGeneric() => Then(static _ => { });

    /// <summary>
    /// Attaches a handler without creating a further promise, so the chain ends here and an error
    /// goes to PromiseErrors.
    /// </summary>
    public void Done() => Subscribe(static _ => { }, e => PromiseErrors.Report(this, e));
    public void Done(Action<T> onResolved) => Then(onResolved).Done();
    public void Done(Action<T> onResolved, Action<Exception> onRejected) => Then(onResolved, onRejected).Done();

    /// <summary>Resolves with every value in order once all resolve; rejects with the first rejection.</summary>
    public static IPromise<IReadOnlyList<T>> All(params IPromise<T>[] promises) => All((IEnumerable<IPromise<T>>)promises);

    public static IPromise<IReadOnlyList<T>> All(IEnumerable<IPromise<T>> promises)
    {
        var list = promises.ToList();
        var result = new Promise<IReadOnlyList<T>>();
        // Sized up front so that each promise has its own slot, whatever the order of completion.
        var values = new T[list.Count];
        // With no promises no handler would ever count down, so the result resolves here with an
        // empty array.
        if (list.Count == 0) { result.Resolve(values); return result; }
        var remaining = list.Count;
        for (var i = 0; i < list.Count; i++)
        {
            // A for loop's variable is shared by the lambdas made in it; without this copy, a
            // handler running after the loop would see i equal to list.Count and write outside the
            // array.
            var index = i;
            list[i].Then(v =>
            {
                values[index] = v;
                // If three promises resolve in the order 2, 0, 1, the slots fill in that order,
                // but the list is handed over only at the third and reads 0, 1, 2.
                if (--remaining == 0) result.TryResolve(values);
            }, e => result.TryReject(e)).Done();
        }
        return result;
    }

    /// <summary>Settles with the first of them to settle.</summary>
    public static IPromise<T> Race(params IPromise<T>[] promises)
    {
        // An empty race could never settle, so it is refused at once.
        if (promises.Length == 0) throw new ArgumentException("Race needs at least one promise", nameof(promises));
        var result = new Promise<T>();
        // A loser's rejection is absorbed by this handler, so Done does not report it.
        foreach (var p in promises) p.Then(v => { result.TryResolve(v); }, e => result.TryReject(e)).Done();
        return result;
    }
}
