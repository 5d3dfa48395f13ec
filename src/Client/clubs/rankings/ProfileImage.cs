using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>
/// Stands in for the player avatar until avatars are drawn: a neutral head for everyone. Says once that
/// the real picture is missing.
/// </summary>
public sealed class ProfileImage : Component
{
    private static int _noticed;

    public Image? image;

    public void SetData(IUserProfile user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (Interlocked.Exchange(ref _noticed, 1) == 0) Debug.LogWarning("profile images not available yet");
        if (image != null) image.Sprite = CompetitionArt.Get(CompetitionArt.Avatar);
    }
}
