namespace tolvApp.ui;

/// <summary>The inline icons of the text renderer's sprite sheet, by position.</summary>
public enum RichTextSpriteIndex
{
    Locked = 0,
    Time = 1,
    Check = 2,
    Crew = 3,
}
