namespace Engine.Assets;

/// <summary>One asset (a key and a type) with the handles that hold it.</summary>
internal sealed class AssetEntry(string key, Type type)
{
    public readonly string Key = key;
    public readonly Type Type = type;
    public readonly List<AssetHandle> Pending = new();
    public int References;
    public bool Loaded;
    public bool Succeeded;
    public bool IsPlaceholder;
    public Exception? Error;
    public object? Value;
}
