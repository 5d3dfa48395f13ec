using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>The name and profile-text inputs of the club creation and edit pages.</summary>
public sealed class GroupEditForm : Component
{
    public InputField? nameInput, profileTextInput;

    public event Action? TextChanged;

    public InputField? NameInput => nameInput;
    public InputField? ProfileTextInput => profileTextInput;

    private static Constants.Game? Game => Models.con?.game;
    private static int MinLength => Game?.groupNameMinLength ?? 3;
    private static int MaxLength => Game is { groupNameMaxLength: > 0 } g ? g.groupNameMaxLength : 24;

    protected override void Awake()
    {
        nameInput?.OnValueChanged.AddListener(_ => TextChanged?.Invoke());
        profileTextInput?.OnValueChanged.AddListener(_ => TextChanged?.Invoke());
    }

    public void Init()
    {
        var hasGroup = Models.user?.hasGroup == true;
        var club = Models.group;
        if (nameInput != null)
        {
            nameInput.CharacterLimit = 0;
            // Without a club the field starts empty and its hint asks for the name; a starting text would be typed onto.
            nameInput.Text = hasGroup ? club!.name ?? "" : "";
            nameInput.CharacterLimit = MaxLength;
        }
        if (profileTextInput != null)
        {
            profileTextInput.CharacterLimit = 0;
            profileTextInput.Text = hasGroup ? club!.profileText ?? "" : "";
            profileTextInput.CharacterLimit = Group.MaxProfileLength;
        }
    }

    /// <summary>The checked, trimmed name; none after an error dialog.</summary>
    public string? GetNameInputText()
    {
        switch (ClubName.Check(nameInput?.Text, MinLength, MaxLength, Game?.groupNamePattern, out var name))
        {
            case ClubName.Verdict.Length:
                Dialog.Error(ClubTexts.Get("group.create.nameLengthError", "min", MinLength.ToString(), "max", MaxLength.ToString()));
                return null;
            case ClubName.Verdict.Pattern:
                Dialog.Error(ClubTexts.Get("group.create.nameError"));
                return null;
            default:
                return name;
        }
    }

    public string GetProfileTextInputText() => (profileTextInput?.Text ?? "").Trim();

    /// <summary>Whether the texts changed and have lengths the edit page may save.</summary>
    public bool Validate()
    {
        var name = (nameInput?.Text ?? "").Trim();
        var text = GetProfileTextInputText();
        return Validate(name, text, Models.group, MinLength, MaxLength);
    }

    public static bool Validate(string name, string text, Group? club, int minLength, int maxLength)
    {
        if (club != null && name == club.name && text == club.profileText) return false;
        return name.Length >= minLength && name.Length <= maxLength && text.Length is >= 1 and <= Group.MaxProfileLength;
    }
}
