namespace Engine.Promises;

/// <summary>
/// A value-less promise. Settles once; handlers attached to a settled promise run at once, others run
/// synchronously when it settles, in the order they were attached.
/// </summary>
public interface IPromise
{
    PromiseState CurState { get; }
    IPromise Then(Action onResolved);
    IPromise Then(Action onResolved, Action<Exception> onRejected);
    IPromise Then(Func<IPromise> onResolved);
    IPromise<TNext> Then<TNext>(Func<IPromise<TNext>> onResolved);
    IPromise<TNext> Then<TNext>(Func<TNext> onResolved);
    IPromise Catch(Action<Exception> onRejected);
    IPromise Finally(Action onComplete);
    /// <summary>Ends the chain: a rejection that reaches here is reported as unhandled.</summary>
    void Done();
    void Done(Action onResolved);
    void Done(Action onResolved, Action<Exception> onRejected);
}

public interface IPromise<T>
{
    PromiseState CurState { get; }
    IPromise Then(Action<T> onResolved);
    IPromise Then(Action<T> onResolved, Action<Exception> onRejected);
    IPromise Then(Func<T, IPromise> onResolved);
    IPromise<TNext> Then<TNext>(Func<T, IPromise<TNext>> onResolved);
    IPromise<TNext> Then<TNext>(Func<T, TNext> onResolved);
    IPromise<T> Catch(Action<Exception> onRejected);
    /// <summary>Turns a rejection into a value.</summary>
    IPromise<T> Catch(Func<Exception, T> onRejected);
    IPromise<T> Finally(Action onComplete);
    /// <summary>This promise without its value.</summary>
    IPromise AsNonGeneric();
    void Done();
    void Done(Action<T> onResolved);
    void Done(Action<T> onResolved, Action<Exception> onRejected);
}
