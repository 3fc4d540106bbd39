namespace Tapolis.Game.Platform;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none or cannot be read.</summary>
    string? GetText();

    /// <summary>False when the text could not be placed on the clipboard.</summary>
    bool SetText(string text);
}
