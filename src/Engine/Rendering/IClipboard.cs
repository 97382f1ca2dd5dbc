namespace Engine.Rendering;

/// <summary>The desktop's clipboard, as a window hands it out; used on the thread that owns the window.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
