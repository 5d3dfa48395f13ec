using Engine.Core;
using Engine.Sequencing;

namespace Vark.Shared.Particles;

public static class TrackAssetExtensions
{
    /// <summary>
    /// The object the director binds to <paramref name="track"/> (to its parent for a sub-track), as a
    /// <typeparamref name="T"/>: a bound node gives its component of that type. Null when unbound, destroyed or
    /// of another kind.
    /// </summary>
    public static T? GetBinding<T>(this TrackAsset track, PlayableDirector? director) where T : class
    {
        if (director == null) return null;
        var key = track.Parent ?? track;
        var bound = director.GetGenericBinding(key);
        return bound switch
        {
            null => null,
            Node { IsAlive: false } => null,
            Component { IsAlive: false } => null,
            Node node => node.GetComponent<T>(),
            T t => t,
            _ => null,
        };
    }
}
