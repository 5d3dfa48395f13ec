using tolvApp.core;

namespace tolvApp.models;

/// <summary>
/// Start-up reading of the cached texts and configuration, and rewriting of the two cache files whenever a
/// higher version than the last one seen arrives.
/// </summary>
public static class ModelCacheWriter
{
    private static int _i18nVersion = -1;
    private static int _conVersion = -1;
    private static bool _installed;

    /// <summary>Offers the cached texts and configuration, then announces both (start-up).</summary>
    public static Models.Types ReadCachedModels()
    {
        var i18n = Localization.TryReadFromFile();
        var con = Constants.TryReadFromFile();
        Localization.MaybeUpdate(i18n);
        Constants.MaybeUpdate(con);
        _i18nVersion = Models.i18n?.version ?? -1;
        _conVersion = Models.con?.version ?? -1;
        var mask = Localization.FireIfUpdated() | Constants.FireIfUpdated();
        Models.MaybeFire(mask);
        return mask;
    }

    /// <summary>Listens to both models and writes their cache file when the version rises.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        if (_i18nVersion == -1) _i18nVersion = Models.i18n?.version ?? -1;
        if (_conVersion == -1) _conVersion = Models.con?.version ?? -1;
        Localization.Changed += OnI18nChanged;
        Constants.Changed += OnConChanged;
    }

    private static void OnI18nChanged()
    {
        var m = Models.i18n;
        if (m == null || m.version <= _i18nVersion) return;
        Debug.Log("writing i18n - updated " + _i18nVersion + " to " + m.version);
        m.SaveToFile();
        _i18nVersion = m.version;
    }

    private static void OnConChanged()
    {
        var m = Models.con;
        if (m == null || m.version <= _conVersion) return;
        Debug.Log("writing con - updated " + _conVersion + " to " + m.version);
        m.SaveToFile();
        _conVersion = m.version;
    }

    internal static void ResetForTests()
    {
        _i18nVersion = -1;
        _conVersion = -1;
        _installed = false;
    }
}
