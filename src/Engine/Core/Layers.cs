namespace Engine.Core;

/// <summary>The project's object layers by name; a node's <see cref="Node.Layer"/> is one of these numbers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int GroupImageTextureRendering = 8;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default,
        ["UI"] = UI,
        ["GroupImageTextureRendering"] = GroupImageTextureRendering,
    };

    /// <summary>The layer's number, or -1 for a name the project does not define.</summary>
    public static int NameToLayer(string name) => ByName.GetValueOrDefault(name, -1);

    /// <summary>Layers that screen canvases never draw: their canvases only draw into their own targets.</summary>
    public static int ScreenCullingMask
    {
        get => RunDefaults.Current.ScreenCullingMask;
        set => RunDefaults.Current.ScreenCullingMask = value;
    }
}
