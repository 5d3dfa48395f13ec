using tolvApp.app.composition;

namespace Client.Tests.composition;

/// <summary>
/// The client's folders form layers that use each other one way: foundation, then the models, then the
/// transport, then the features and screens, then the start-up and wiring on top. A type may use its own
/// layer and those below it, never one above.
/// </summary>
public class LayerTests
{
    // Longest prefix wins; any other folder is a feature or screen.
    private static readonly (string Folder, int Layer, string Name)[] Map =
    [
        ("foundation", 0, "foundation"),
        ("model", 1, "model"),
        ("net", 2, "net"),
        ("composition", 4, "start-up and wiring"),
        ("app/startup", 4, "start-up and wiring"),
        ("", 4, "start-up and wiring"),
    ];

    private const int Features = 3;

    private static readonly Lazy<ClientLayers> Client = new(() => ClientLayers.Read(typeof(ClientContext), SourceRoot()));

    private static string SourceRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) dir = dir.Parent;
        Assert.True(dir != null, "the repository root was not found above " + AppContext.BaseDirectory);
        return Path.Combine(dir!.FullName, "src", "Client");
    }

    private static (int Layer, string Name) LayerOf(string folder)
    {
        foreach (var (prefix, layer, name) in Map.OrderByDescending(m => m.Folder.Length))
        {
            if (prefix.Length == 0) return folder.Length == 0 ? (layer, name) : (Features, "features and screens");
            if (folder == prefix || folder.StartsWith(prefix + "/", StringComparison.Ordinal)) return (layer, name);
        }
        return (Features, "features and screens");
    }

    private static (int Layer, string Name, string Folder) Of(string type)
    {
        var layers = Client.Value.Folders[type].Select(f => (LayerOf(f), f)).ToList();
        var (layer, folder) = layers.MinBy(l => l.Item1.Layer);
        return (layer.Layer, layer.Name, folder);
    }

    [Fact]
    public void NoTypeUsesALayerAboveItsOwn()
    {
        var c = Client.Value;
        var back = (from t in c.Uses.Keys
                    let user = Of(t)
                    from used in c.Uses[t]
                    let to = Of(used)
                    where to.Layer > user.Layer
                    orderby user.Folder, t, used
                    select $"{t} ({user.Folder}, {user.Name}) uses {used} ({to.Folder}, {to.Name})").ToList();
        Assert.True(back.Count == 0, back.Count + " uses of a higher layer:\n" + string.Join("\n", back));
    }

    [Fact]
    public void APartialTypeStaysInOneLayer()
    {
        var split = Client.Value.Folders
            .Where(kv => kv.Value.Select(f => LayerOf(f).Layer).Distinct().Count() > 1)
            .Select(kv => kv.Key + ": " + string.Join(", ", kv.Value))
            .ToList();
        Assert.True(split.Count == 0, "types spread over layers:\n" + string.Join("\n", split));
    }

    [Theory]
    // A use in a method body, one in a field, one through a generic argument, one through a base type.
    [InlineData("tolvApp.app.composition.CoreWiring", "tolvApp.models.Models")]
    [InlineData("tolvApp.app.composition.ClientContext", "tolvApp.core.serverEvent.ServerEventBus")]
    [InlineData("tolvApp.app.composition.ShopWiring", "tolvApp.shop.GameSceneShopHost")]
    [InlineData("tolvApp.core.serverEvent.RankUpEvent", "tolvApp.core.serverEvent.IServerEvent")]
    public void TheReaderSeesUsesOfEveryKind(string type, string used)
    {
        Assert.Contains(used, Client.Value.Uses[type]);
        Assert.True(Client.Value.Folders[type].Count > 0, type + " has no source folder");
    }
}
