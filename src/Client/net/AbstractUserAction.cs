/*
 * Ties a request to the buttons that started it: Run disables them, and the four outcome methods
 * enable them again before the base class does its work. In that order a throwing handler can't
 * leave them disabled, and a handler may disable them again itself.
 */
namespace tolvApp.core;

/// <summary>An action started by the player: its buttons stay disabled until its answer or failure arrives.</summary>
public abstract class AbstractUserAction<T> : AbstractAction<T> where T : AResult, new()
{
    /// <summary>
    /// Never null: without buttons an empty ActionButton stands in, so the overrides need no check.
    /// </summary>
    private readonly ActionButton _button;

    protected AbstractUserAction(string name, ActionButton? button) : base(name) => _button = button ?? new ActionButton();

    protected AbstractUserAction(string name, ActionButton? button, HttpMethod method, IDictionary<string, Type>? additionalMappings)
        : base(name, method, additionalMappings) => _button = button ?? new ActionButton();

    public override void OnHttpError(WriteMessageResponse? answer)
    {
        _button.EnableButton();
        base.OnHttpError(answer);
    }

    public override void OnJsonError(Exception exception)
    {
        _button.EnableButton();
        base.OnJsonError(exception);
    }

    public override void OnError(Response<T> response)
    {
        _button.EnableButton();
        base.OnError(response);
    }

    public override void OnSuccess(Response<T> response)
    {
        _button.EnableButton();
        base.OnSuccess(response);
    }

    public override void Run()
    {
        _button.DisableButton();
        base.Run();
    }
}
