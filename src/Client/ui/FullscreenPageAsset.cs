using Engine.Core;

namespace tolvApp.ui;

/// <summary>A loaded page asset: the builder that creates one page instance under a parent.</summary>
public sealed class FullscreenPageAsset
{
    internal FullscreenPageAsset(string key, Func<Node, Node> builder)
    {
        Key = key;
        Builder = builder;
    }

    public string Key { get; }
    internal Func<Node, Node> Builder { get; }
    public bool IsReleased { get; internal set; }

    public override string ToString() => Key;
}
