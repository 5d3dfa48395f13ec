using System.Globalization;

namespace tolvApp.core;

/// <summary>
/// What a label last showed, as the value its text was made from. A once-a-second countdown asks it before
/// formatting: a tick whose value gives the same text keeps the shown string, so a countdown in minutes makes a
/// new string once a minute, not every second. A culture change counts as a change.
/// </summary>
public struct ShownValue
{
    private long _key;
    private CultureInfo? _culture;

    /// <summary>True (and remembered) when <paramref name="key"/> or the culture differs from what is shown.</summary>
    public bool Change(long key)
    {
        var culture = CultureInfo.CurrentCulture;
        if (_culture != null && key == _key && ReferenceEquals(culture, _culture)) return false;
        _key = key;
        _culture = culture;
        return true;
    }

    /// <summary>Forgets the shown value, so the next <see cref="Change"/> is true.</summary>
    public void Reset() => _culture = null;
}
