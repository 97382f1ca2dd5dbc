using Engine.Input;

namespace Platform.Web;

/// <summary>A key as the browser's key events name it.</summary>
internal readonly record struct WebKey(string Name, int VirtualCode, string? Text = null);

/// <summary>The editing and moving keys a page is sent; typed characters go as text.</summary>
internal static class WebKeys
{
    public static WebKey? Of(Key key) => key switch
    {
        Key.Enter or Key.KeypadEnter => new WebKey("Enter", 13, "\r"),
        Key.Tab => new WebKey("Tab", 9),
        Key.Backspace => new WebKey("Backspace", 8),
        Key.Delete => new WebKey("Delete", 46),
        Key.Left => new WebKey("ArrowLeft", 37),
        Key.Up => new WebKey("ArrowUp", 38),
        Key.Right => new WebKey("ArrowRight", 39),
        Key.Down => new WebKey("ArrowDown", 40),
        Key.Home => new WebKey("Home", 36),
        Key.End => new WebKey("End", 35),
        Key.PageUp => new WebKey("PageUp", 33),
        Key.PageDown => new WebKey("PageDown", 34),
        _ => null,
    };
}
