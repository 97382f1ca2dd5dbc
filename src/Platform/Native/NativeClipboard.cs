using Engine;
using Engine.Core;
using Engine.Rendering;

namespace Platform.Native;

/// <summary>
/// The clipboard: the desktop's own while a window hands one out (and <paramref name="useSystemClipboard"/>
/// allows it), otherwise a clipboard inside this process. Called on the main thread, where the window lives.
/// </summary>
/// <param name="systemClipboard">Where the desktop's clipboard is found; by default the running loop's window.</param>
public sealed class NativeClipboard(bool useSystemClipboard = true, Func<IClipboard?>? systemClipboard = null)
{
    private readonly Func<IClipboard?> _systemClipboard = systemClipboard ?? (() => EngineLoop.Current?.Renderer.Clipboard);
    private string _text = string.Empty;

    public void SetText(string? text)
    {
        _text = text ?? string.Empty;
        if (SystemClipboard is not { } clipboard)
        {
            return;
        }

        try
        {
            clipboard.SetText(_text);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            EngineLog.Warning($"system clipboard not written: {ex.Message}");
        }
    }

    public string GetText()
    {
        if (SystemClipboard is not { } clipboard)
        {
            return _text;
        }

        try
        {
            return clipboard.GetText();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            EngineLog.Warning($"system clipboard not read: {ex.Message}");
            return _text;
        }
    }

    private IClipboard? SystemClipboard => useSystemClipboard ? _systemClipboard() : null;
}
