using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Something loadable: textures, fonts, texts, sounds, shaders, materials, templates, scenes, sprites. An
/// asset taken from a bundle keeps its <see cref="AssetPath"/>; one destroyed (by
/// <see cref="EngineObject.DestroyImmediate"/> or by unloading its bundle with its objects) tests as gone.
/// </summary>
public abstract class Asset : EngineObject
{
    private string _name = string.Empty;

    /// <summary>The name is still to be taken from <see cref="AssetPath"/>'s file name when first read.</summary>
    private bool _nameFromPath;

    public override string Name
    {
        get
        {
            if (_nameFromPath)
            {
                _nameFromPath = false;
                _name = Path.GetFileNameWithoutExtension(AssetPath);
            }

            return _name;
        }

        set
        {
            _name = value ?? string.Empty;
            _nameFromPath = false;
        }
    }

    /// <summary>The lower-case path the asset was loaded under; empty for an asset made in code.</summary>
    public string AssetPath { get; internal set; } = string.Empty;

    /// <summary>
    /// Ties the asset to the path it was loaded under. An asset without a name is named after the path's file
    /// name (without its extension), worked out when the name is first read; a name it has is kept.
    /// </summary>
    internal void TakePath(string path)
    {
        if (_nameFromPath)
        {
            _ = Name;
        }

        AssetPath = path;
        _nameFromPath = _name.Length == 0;
    }

    /// <summary>Destroys the asset now; later calls do nothing.</summary>
    internal void Release()
    {
        if (!IsAlive)
        {
            return;
        }

        try
        {
            OnReleased();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }

        MarkDestroyed();
    }

    /// <summary>Frees what the asset holds beyond managed memory; called once, before it tests as gone.</summary>
    protected virtual void OnReleased()
    {
    }
}
