using Engine.Rendering;

namespace Engine.Text;

/// <summary>
/// Glyph bitmaps packed into texture pages (white RGB, coverage in alpha). A full page first grows, keeping
/// what it holds at the same pixel positions; at the largest size a new page is added. A grown page is a new
/// <see cref="Texture2D"/>, so renderers holding the old one see a new instance and upload it.
/// </summary>
public sealed class GlyphAtlas
{
    private readonly List<Page> _pages = [];
    private readonly Lock _gate = new();

    public GlyphAtlas(int initialPageSize = 256, int maxPageSize = 2048, int padding = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(initialPageSize);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPageSize, initialPageSize);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        InitialPageSize = initialPageSize;
        MaxPageSize = maxPageSize;
        Padding = padding;
    }

    public int InitialPageSize { get; }
    public int MaxPageSize { get; }
    public int Padding { get; }

    /// <summary>Changes whenever a glyph is added or a page grows or is added.</summary>
    public int Version { get; private set; }

    public int PageCount
    {
        get
        {
            lock (_gate)
            {
                return _pages.Count;
            }
        }
    }

    /// <summary>The current texture of a page (replaced when the page grows).</summary>
    public Texture2D GetPage(int page)
    {
        lock (_gate)
        {
            return _pages[page].Texture;
        }
    }

    /// <summary>Copies a coverage bitmap into the atlas; <see cref="AtlasRegion.None"/> for an empty or oversized bitmap.</summary>
    public AtlasRegion Add(int width, int height, ReadOnlySpan<byte> coverage)
    {
        if (width <= 0 || height <= 0 || coverage.Length < width * height
            || width + (2 * Padding) > MaxPageSize || height + (2 * Padding) > MaxPageSize)
        {
            return AtlasRegion.None;
        }

        lock (_gate)
        {
            var (pageIndex, x, y) = Allocate(width + Padding, height + Padding);
            var texture = _pages[pageIndex].Texture;
            var pixels = texture.Pixels;
            for (var row = 0; row < height; row++)
            {
                var src = coverage.Slice(row * width, width);
                var dst = (((y + row) * texture.Width) + x) * 4;
                for (var col = 0; col < width; col++, dst += 4)
                {
                    pixels[dst] = 255;
                    pixels[dst + 1] = 255;
                    pixels[dst + 2] = 255;
                    pixels[dst + 3] = src[col];
                }
            }

            texture.Apply();
            Version++;
            return new AtlasRegion(pageIndex, x, y, width, height);
        }
    }

    private (int Page, int X, int Y) Allocate(int width, int height)
    {
        for (var i = 0; i < _pages.Count; i++)
        {
            if (TryPlace(_pages[i], width, height, out var x, out var y))
            {
                return (i, x, y);
            }
        }

        var last = _pages.Count - 1;
        while (last >= 0 && _pages[last].Size < MaxPageSize)
        {
            Grow(_pages[last]);
            if (TryPlace(_pages[last], width, height, out var x, out var y))
            {
                return (last, x, y);
            }
        }

        var page = new Page(NewTexture(InitialPageSize, _pages.Count), Padding);
        _pages.Add(page);
        while (true)
        {
            if (TryPlace(page, width, height, out var x, out var y))
            {
                return (_pages.Count - 1, x, y);
            }

            // Only a glyph larger than the first page size gets here; it fits once grown (checked in Add).
            Grow(page);
        }
    }

    private static bool TryPlace(Page page, int width, int height, out int x, out int y)
    {
        foreach (var shelf in page.Shelves)
        {
            // A shelf takes glyphs no taller than itself and not much shorter, so short glyphs do not waste tall rows.
            if (height <= shelf.Height && height * 2 >= shelf.Height && shelf.Cursor + width <= page.Size)
            {
                x = shelf.Cursor;
                y = shelf.Y;
                shelf.Cursor += width;
                return true;
            }
        }

        if (page.NextShelfY + height <= page.Size && page.Padding + width <= page.Size)
        {
            var shelf = new Shelf(page.NextShelfY, height, page.Padding);
            page.Shelves.Add(shelf);
            page.NextShelfY += height;
            x = shelf.Cursor;
            y = shelf.Y;
            shelf.Cursor += width;
            return true;
        }

        x = 0;
        y = 0;
        return false;
    }

    private void Grow(Page page)
    {
        var old = page.Texture;
        var size = Math.Min(page.Size * 2, MaxPageSize);
        var grown = NewTexture(size, _pages.IndexOf(page) is var i && i >= 0 ? i : _pages.Count);
        for (var row = 0; row < old.Height; row++)
        {
            Array.Copy(old.Pixels, row * old.Width * 4, grown.Pixels, row * size * 4, old.Width * 4);
        }

        grown.Apply();
        page.Texture = grown;
        Version++;
    }

    private static Texture2D NewTexture(int size, int index) => new(size, size) { Name = $"glyph-atlas-{index}" };

    private sealed class Page(Texture2D texture, int padding)
    {
        public Texture2D Texture { get; set; } = texture;
        public int Size => Texture.Width;
        public int Padding { get; } = padding;
        public int NextShelfY { get; set; } = padding;
        public List<Shelf> Shelves { get; } = [];
    }

    private sealed class Shelf(int y, int height, int cursor)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int Cursor { get; set; } = cursor;
    }
}
