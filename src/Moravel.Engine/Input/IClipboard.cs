namespace Moravel.Engine.Input;

/// <summary>The system clipboard as the host offers it.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or an empty string when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives in memory only (headless runs and hosts without a system clipboard).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
