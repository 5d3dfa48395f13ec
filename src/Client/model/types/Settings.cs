/*
 * Mirrors the player's switches from the user model, with one set of objects per run. A switch
 * holds the value it last read there: User.Changed makes it read the model again and, on a
 * difference, raise its own Changed. SetValue only hands the wish to ModelPorts, so IsEnabled
 * keeps the old value until the user model brings the new one.
 */
namespace tolvApp.models.types;

/// <summary>A named on/off switch of the player, kept by the server in the user model's settings.</summary>
public sealed class Settings
{
    // Each run has its own switches: they follow the run's user model.
    private sealed class RunState
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the dictionary exists when the
        /// switches enter themselves into it.
        /// </summary>
        public readonly Dictionary<string, Settings> Instance = new(StringComparer.Ordinal);
        public readonly Settings BuildingLevel, PushMessages, Friendlist, QuestTracking;

        public RunState()
        {
            BuildingLevel = new Settings("buildingLevel", Instance);
            PushMessages = new Settings("pushMessages", Instance);
            Friendlist = new Settings("friendlist", Instance);
            QuestTracking = new Settings("questTracking", Instance);
        }
    }

    private static RunState S => tolvApp.core.RunStates.Of<RunState>();

    public static Dictionary<string, Settings> instance => S.Instance;

    public static Settings BUILDING_LEVEL => S.BuildingLevel;
    public static Settings PUSH_MESSAGES => S.PushMessages;
    public static Settings FRIENDLIST => S.Friendlist;
    public static Settings QUEST_TRACKING => S.QuestTracking;

    public readonly string name;
    private bool _value;

    public event Action<bool>? Changed;

    private Settings(string name, Dictionary<string, Settings> all)
    {
        this.name = name;
        User.Changed += OnUserChanged;
        all[name] = this;
    }

    public string dataStoreName => "settings." + name;

    public bool IsEnabled() => _value;

    public void SetValue(bool value)
    {
        if (Models.user == null) throw new InvalidOperationException("user model not available");
        if (value == _value) return;
        ModelPorts.Current.RunModifyUserSystem(name, value ? "1" : "0");
    }

    public void ToggleValue() => SetValue(!_value);

    /// <summary>
    /// Writes only to the user store, under a key such as "settings.friendlist"; _value and Changed
    /// stay untouched.
    /// </summary>
    public void SaveLocally(bool value) => SaveLocally(value ? 1 : 0);
    public void SaveLocally(int value) => ModelPorts.Current.UserStore.SetInt(dataStoreName, value);

    public override string ToString() => name;

    private void OnUserChanged()
    {
        // Without a user, or without an entry for this name, the switch reads as off.
        var v = Models.user?.settings.GetValueOrDefault(name) ?? false;
        if (v == _value) return;
        // Stored before the event, so a handler that asks IsEnabled gets the new value.
        _value = v;
        Changed?.Invoke(v);
    }
}
