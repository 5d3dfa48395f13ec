namespace tolvApp.models.types;

/// <summary>A named on/off switch of the player, kept by the server in the user model's settings.</summary>
public sealed class Settings
{
    public static readonly Dictionary<string, Settings> instance = new(StringComparer.Ordinal);

    public static readonly Settings BUILDING_LEVEL = new("buildingLevel");
    public static readonly Settings PUSH_MESSAGES = new("pushMessages");
    public static readonly Settings FRIENDLIST = new("friendlist");
    public static readonly Settings QUEST_TRACKING = new("questTracking");

    public readonly string name;
    private bool _value;

    public event Action<bool>? Changed;

    private Settings(string name)
    {
        this.name = name;
        User.Changed += OnUserChanged;
        instance[name] = this;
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

    public void SaveLocally(bool value) => SaveLocally(value ? 1 : 0);
    public void SaveLocally(int value) => ModelPorts.Current.UserStore.SetInt(dataStoreName, value);

    public override string ToString() => name;

    private void OnUserChanged()
    {
        var v = Models.user?.settings.GetValueOrDefault(name) ?? false;
        if (v == _value) return;
        _value = v;
        Changed?.Invoke(v);
    }

    internal static void ResetForTests()
    {
        foreach (var s in instance.Values)
        {
            s._value = false;
            s.Changed = null;
            User.Changed -= s.OnUserChanged;
            User.Changed += s.OnUserChanged;
        }
    }
}
