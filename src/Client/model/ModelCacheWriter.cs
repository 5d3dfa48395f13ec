namespace tolvApp.models;

/// <summary>Start-up reading of the cached texts and configuration. App rewrites the files when newer versions arrive.</summary>
public static class ModelCacheWriter
{
    /// <summary>Offers the cached texts and configuration, then announces both (start-up).</summary>
    public static Models.Types ReadCachedModels()
    {
        var i18n = Localization.TryReadFromFile();
        var con = Constants.TryReadFromFile();
        Localization.MaybeUpdate(i18n);
        Constants.MaybeUpdate(con);
        var mask = Localization.FireIfUpdated() | Constants.FireIfUpdated();
        Models.MaybeFire(mask);
        return mask;
    }
}
