using System.Globalization;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;

namespace tolvApp.social.avatar;

/// <summary>
/// The live check of a typed user name: the per-character filter, the length rule, the server's unique-prefix
/// shortcut and the taken check. An answer for a text that has changed since is dropped.
/// </summary>
public sealed class AvatarNameCheck
{
    /// <summary>Sends the taken check; calls one of the two handlers with its answer.</summary>
    public delegate void CheckSender(string name, Action<CheckNameExists.CheckNameExistsResult> onAnswer, Action onFailure);

    private readonly Func<string> _readText;
    private readonly Action<string> _resetText;
    private readonly CheckSender _send;
    private readonly ServerNamePattern _pattern = new();
    private string? _uniquePrefix;

    public AvatarNameCheck(Func<string> readText, Action<string> resetText, CheckSender? send = null)
    {
        _readText = readText ?? throw new ArgumentNullException(nameof(readText));
        _resetText = resetText ?? throw new ArgumentNullException(nameof(resetText));
        _send = send ?? SendCheckNameExists;
    }

    /// <summary>The name that counts as unchanged; none on the creation page.</summary>
    public string? StartName { get; set; }

    public bool TakenErrorShown { get; private set; }
    public bool LengthErrorShown { get; private set; }
    public string? UniquePrefix => _uniquePrefix;

    public event Action<bool>? CanSaveNameChanged;
    /// <summary>The two error texts' visibility changed.</summary>
    public event Action? ErrorsChanged;

    private static Constants.Game? Game => Models.con?.game;

    /// <summary>The input filter: a character is kept only when the text with it still matches the pattern.</summary>
    public char Filter(string text, int index, char c)
    {
        var candidate = (text ?? "").Insert(Math.Clamp(index, 0, (text ?? "").Length), c.ToString());
        return _pattern.IsMatch(Game?.userNamePattern, candidate) ? c : '\0';
    }

    /// <summary>The trimmed input; one that fails the pattern is replaced by the start name.</summary>
    public string GetSanitizedName()
    {
        var text = _readText().Trim();
        // The empty text is the length rule's matter, not the validator's.
        if (text.Length == 0 || _pattern.IsMatch(Game?.userNamePattern, text)) return text;
        Debug.LogError("Name " + ServerText.ForLog(text) + " is not valid. Validator must have failed. ");
        var start = StartName ?? "";
        _resetText(start);
        return start;
    }

    /// <summary>Checks the current text; raises <see cref="CanSaveNameChanged"/> with the outcome.</summary>
    public void Validate()
    {
        SetErrors(false, false);
        var name = GetSanitizedName();
        CanSaveNameChanged?.Invoke(false);
        if (name == (StartName ?? "") && StartName != null) return;
        var length = new StringInfo(name).LengthInTextElements;
        var game = Game;
        var min = game?.userNameMinLength ?? 1;
        var max = game?.userNameMaxLength ?? int.MaxValue;
        if (length == 0 || length < min || length > max)
        {
            SetErrors(false, true);
            return;
        }
        if (_uniquePrefix != null && name.StartsWith(_uniquePrefix, StringComparison.Ordinal))
        {
            CanSaveNameChanged?.Invoke(true);
            return;
        }
        _send(name, result =>
        {
            if (_readText().Trim() != name) return;
            SetErrors(result.nameExists, false);
            _uniquePrefix = result.uniquePrefix ? name : null;
            CanSaveNameChanged?.Invoke(!result.nameExists);
        }, () => _uniquePrefix = null);
    }

    private void SetErrors(bool taken, bool length)
    {
        if (TakenErrorShown == taken && LengthErrorShown == length) return;
        TakenErrorShown = taken;
        LengthErrorShown = length;
        ErrorsChanged?.Invoke();
    }

    private static void SendCheckNameExists(string name, Action<CheckNameExists.CheckNameExistsResult> onAnswer, Action onFailure) =>
        new CheckNameExists(new ActionButton(), name).Run(onAnswer, _ => onFailure());
}
