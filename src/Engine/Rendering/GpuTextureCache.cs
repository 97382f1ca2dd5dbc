using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// GPU copies of <see cref="Texture2D"/> instances for the Raylib renderer: uploaded on first use, updated when
/// the texture's version changes, released after a number of frames unused. Main (window) thread only.
/// </summary>
internal sealed class GpuTextureCache(int unusedFrames) : IDisposable
{
    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _expired = [];
    private long _frame;

    public int Count => _entries.Count;

    public unsafe Raylib_cs.Texture2D Get(Texture2D texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                Raylib.UpdateTexture(entry.Gpu, texture.Pixels);
                entry.Version = texture.Version;
            }

            entry.LastUsed = _frame;
            return entry.Gpu;
        }

        Raylib_cs.Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        if (gpu.Id != 0)
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        }

        _entries[texture] = new Entry(gpu, texture.Version, _frame);
        return gpu;
    }

    /// <summary>Ends a frame and releases what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (texture, entry) in _entries)
        {
            // A destroyed texture (its bundle unloaded with its objects) is let go at once.
            if (_frame - entry.LastUsed > unusedFrames || !texture.IsAlive)
            {
                _expired.Add(texture);
            }
        }

        foreach (var texture in _expired)
        {
            Release(_entries[texture]);
            _entries.Remove(texture);
        }

        _expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Release(entry);
        }

        _entries.Clear();
    }

    private static void Release(Entry entry)
    {
        if (entry.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
    }

    private sealed class Entry(Raylib_cs.Texture2D gpu, int version, long lastUsed)
    {
        public Raylib_cs.Texture2D Gpu { get; } = gpu;
        public int Version { get; set; } = version;
        public long LastUsed { get; set; } = lastUsed;
    }
}
