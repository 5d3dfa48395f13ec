/*
 * Builds the founding request from three texts: name, profile text and image.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Founds a club.</summary>
public sealed class CreateGroup : AbstractUserAction<DefaultResult>
{
    public CreateGroup(ActionButton button, string name, string profileText, string image) : base("createGroup", button)
    {
        // Null texts become empty ones, so all three fields are added.
        AddField("name", name ?? "");
        AddField("profileText", profileText ?? "");
        AddField("image", image ?? "");
    }
}
