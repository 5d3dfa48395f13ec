namespace tolvApp.core;

/// <summary>
/// What the core helpers and the locale read of parts wired at start-up: the text table, the town and
/// configuration figures behind coin prices, and the device settings store.
/// One set per run, filled by the composition root.
/// </summary>
public sealed class UtilitiesPorts : RunPorts<UtilitiesPorts>
{
    private bool _warnedText, _warnedPrices, _warnedSettings;
    private readonly MemorySettings Memory = new();

    /// <summary>Looks a text key up (the localization table's Get).</summary>
    public Func<string, string>? Text { get; set; }

    /// <summary>The town's money and production and the trade prices of the configuration.</summary>
    public ICoinPriceSource? Prices { get; set; }

    /// <summary>The device scope of the settings store.</summary>
    public IDeviceSettings? DeviceSettings { get; set; }

    internal string GetText(string key)
    {
        if (Text != null) return Text(key);
        if (!_warnedText)
        {
            _warnedText = true;
            Debug.LogWarning("UtilitiesPorts: no text table wired, showing keys");
        }
        return key;
    }

    internal ICoinPriceSource GetPrices()
    {
        if (Prices != null) return Prices;
        if (!_warnedPrices)
        {
            _warnedPrices = true;
            Debug.LogError("UtilitiesPorts: no town or configuration wired, coin prices use empty figures");
        }
        return EmptyPrices.Instance;
    }

    internal IDeviceSettings GetDeviceSettings()
    {
        if (DeviceSettings != null) return DeviceSettings;
        if (!_warnedSettings)
        {
            _warnedSettings = true;
            Debug.LogWarning("UtilitiesPorts: no settings store wired, device settings last for this run only");
        }
        return Memory;
    }

    private sealed class EmptyPrices : ICoinPriceSource
    {
        public static readonly EmptyPrices Instance = new();
        public long Money => 0;
        public double GetMaxProduction(string ware) => 0;
        public double GetAveragePrice(string ware) => 0;
    }

    private sealed class MemorySettings : IDeviceSettings
    {
        private readonly Dictionary<string, string> _values = new();
        public string? GetString(string key, string? defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;
        public void SetString(string key, string value) => _values[key] = value;
        public void Clear() => _values.Clear();
    }
}

/// <summary>Figures of the current town and configuration that coin prices read.</summary>
public interface ICoinPriceSource
{
    /// <summary>The town's current money.</summary>
    long Money { get; }

    /// <summary>The town's maximum production of a ware per hour.</summary>
    double GetMaxProduction(string ware);

    /// <summary>The configuration's average trade price of a ware.</summary>
    double GetAveragePrice(string ware);
}

/// <summary>Text values of the device scope of the settings store.</summary>
public interface IDeviceSettings
{
    string? GetString(string key, string? defaultValue);
    void SetString(string key, string value);
}
