/*
 * Requests getBattles by GET with the player's own user ID; constructing it throws while no user
 * model is loaded.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>The player's battle list.</summary>
public sealed partial class GetBattles : AbstractAction<GetBattles.Result>
{
    public GetBattles() : base("getBattles", HttpMethod.Get, null) => AddField("userID", OwnIds.UserID());
}
