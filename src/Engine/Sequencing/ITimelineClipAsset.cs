namespace Engine.Sequencing;

/// <summary>A clip asset that states its capabilities; assets without it are treated as <see cref="ClipCaps.None"/>.</summary>
public interface ITimelineClipAsset
{
    ClipCaps ClipCaps { get; }
}
