using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.social.profile;

/// <summary>
/// What the profile pages reach in pieces built elsewhere: the garage, the avatar pages, town visits, the
/// profile's tutorial hint and the bike pictures. One set per run, filled by the composition root.
/// </summary>
public sealed class ProfilePorts : RunPorts<ProfilePorts>
{
    /// <summary>Opens the garage for a bike text and a name; the name "" is the player's own garage.</summary>
    public Action<string, string> OpenGarage { get; set; } = null!;

    /// <summary>Opens the avatar edit page.</summary>
    public Action OpenAvatarEdit { get; set; } = null!;

    /// <summary>Opens the avatar builder page.</summary>
    public Action OpenAvatarBuilder { get; set; } = null!;

    /// <summary>Switches to a visit of that player's town.</summary>
    public Action<IUserProfileable> ShowVisit { get; set; } = null!;

    /// <summary>Queues the own profile's tutorial hint and lets the queue show it.</summary>
    public Action ShowProfileTutorial { get; set; } = null!;

    /// <summary>The picture key of the equipped bike of a bike text; none when no bike is equipped.</summary>
    public Func<string, object?> EquippedBikeSprite { get; set; } = null!;
}
