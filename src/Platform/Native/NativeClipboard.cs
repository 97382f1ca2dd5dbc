using Engine;
using Raylib_cs;

namespace Platform.Native;

/// <summary>
/// The clipboard: the desktop's own while a window is open (and <paramref name="useSystemClipboard"/> allows
/// it), otherwise a clipboard inside this process. Called on the main thread, where the window lives.
/// </summary>
public sealed class NativeClipboard(bool useSystemClipboard = true)
{
    private string _text = string.Empty;

    public void SetText(string? text)
    {
        _text = text ?? string.Empty;
        if (!SystemClipboardAvailable)
        {
            return;
        }

        try
        {
            Raylib.SetClipboardText(_text);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            EngineLog.Warning($"system clipboard not written: {ex.Message}");
        }
    }

    public string GetText()
    {
        if (!SystemClipboardAvailable)
        {
            return _text;
        }

        try
        {
            return Raylib.GetClipboardText_() ?? string.Empty;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            EngineLog.Warning($"system clipboard not read: {ex.Message}");
            return _text;
        }
    }

    private bool SystemClipboardAvailable => useSystemClipboard && EngineLoop.Current?.Renderer.IsWindowed == true;
}
