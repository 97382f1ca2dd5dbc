using Engine.Rendering;

namespace Engine.UI;

/// <summary>A run of text laid out inside its rectangle. A null <see cref="Font"/> draws with <see cref="Font.Default"/>.</summary>
public sealed class Text : Graphic
{
    private Text()
    {
        Color = Color.Black;
    }

    public string Content { get; set; } = string.Empty;

    public Font? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines that do not fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    protected internal override void PopulateDrawList(DrawList list, RectF screenRect)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (string.IsNullOrEmpty(Content))
        {
            return;
        }

        list.Add(new TextCommand(Content, Font ?? Font.Default, FontSize, screenRect, Color, Alignment) { Wrap = Wrap });
    }
}
