using tolvApp.core;
using tolvApp.models;

namespace tolvApp.hud;

/// <summary>
/// One tutorial hint: a step name (also the key of its done flag in the user scope, 1 = done), a text and the
/// rule, in <see cref="Init"/>, that decides whether it shows now.
/// </summary>
public abstract class ATutorialStep
{
    public readonly string name;
    public readonly string text;
    public bool useFemaleSpeaker;
    public bool noSound;

    /// <summary>The text is looked up once, now, so it keeps the language of this moment.</summary>
    protected ATutorialStep(string name, string textKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        text = Models.i18n?.Get(textKey) ?? "#ERROR-Key(" + textKey + ")";
    }

    /// <summary>Whether the hint is shown now; it may complete the hint.</summary>
    public virtual bool Init() => true;

    /// <summary>Marks the hint used up locally and tells the server.</summary>
    public virtual void Complete()
    {
        var user = Models.user;
        if (user != null && !user.tutorial.Contains(name))
        {
            user.tutorial.Add(name);
            DataStore.User.SetInt(name, 1);
        }
        HudPorts.Current.SendTutorialComplete(name);
    }

    public bool IsCompleted()
    {
        if (Models.user is { } user && user.tutorial.Contains(name)) return true;
        // Without a bound account there is no flag to read: the hint counts as open.
        try { return DataStore.User.GetInt(name) == 1; }
        catch (InvalidOperationException) { return false; }
    }

    public override string ToString() => name;
}
