namespace Vark.Shared.UI;

/// <summary>Hands a web address to whatever shows it (the system browser; a recorder in tests).</summary>
public interface IUrlOpener
{
    void Open(string url);
}
