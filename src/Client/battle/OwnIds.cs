using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>The ids of the player's own user and club that some requests carry.</summary>
internal static class OwnIds
{
    public static int UserID() => Models.user?.userID ?? throw new InvalidOperationException("user model not available");

    public static int GroupID() => Models.group?.groupID ?? throw new InvalidOperationException("group model not available");
}
