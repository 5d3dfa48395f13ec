using Engine.Core;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>A tab whose page is not built yet (skins, bikes, inventory): an empty page that says so in the log once.</summary>
public sealed class ShopPagePlaceholder : AFullscreenSubpage
{
    private static readonly HashSet<string> Noticed = new(StringComparer.Ordinal);

    public string titleKey = "";
    public string pageName = "";

    public override string GetTitle() => Localization.Text(titleKey);

    protected override void OnEnable()
    {
        bool first;
        lock (Noticed) first = Noticed.Add(pageName);
        if (first) Debug.LogWarning("shop page " + pageName + " not available yet");
    }

    internal static void ResetForTests()
    {
        lock (Noticed) Noticed.Clear();
    }
}
