using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Draws a sprite in the world, in the plane of its object's x and y axes, tinted by <see cref="Color"/>.
/// The sprite's pivot sits at the object's position. A simple sprite is as large as its pixels over its
/// pixels per unit; a sliced or tiled one fills <see cref="Size"/> (world units, before the transform's scale).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2 _size = Vector2.One;
    private Material? _sharedMaterial;
    private Material? _ownMaterial;

    private SpriteRenderer()
    {
    }

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The material it draws with, possibly shared with other renderers; null draws with the default.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial is { IsAlive: true } m ? m : null;
        set
        {
            _sharedMaterial = value;
            _ownMaterial = null;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (named "&lt;name&gt; (Instance)"),
    /// so changing it changes no other renderer; null while it has no material at all.
    /// </summary>
    public Material? Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared is null || ReferenceEquals(shared, _ownMaterial))
            {
                return shared;
            }

            _ownMaterial = new Material(shared) { Name = shared.Name + " (Instance)" };
            _sharedMaterial = _ownMaterial;
            return _ownMaterial;
        }

        set => SharedMaterial = value;
    }

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>The drawn size of a sliced or tiled sprite, in world units; a simple sprite keeps its own size.</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = new Vector2(MathF.Max(0f, value.X), MathF.Max(0f, value.Y));
    }

    /// <summary>The size the sprite is drawn at now, in the object's own units.</summary>
    public Vector2 DrawnSize => DrawMode == SpriteDrawMode.Simple ? NaturalSize(Sprite) : _size;

    /// <summary>A sprite's own size in world units: its rectangle over its pixels per unit.</summary>
    public static Vector2 NaturalSize(Sprite? sprite) =>
        sprite is null ? Vector2.Zero : new Vector2(sprite.Rect.Width, sprite.Rect.Height) / sprite.PixelsPerUnit;
}
