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

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The lower-case path the asset was loaded under; empty for an asset made in code.</summary>
    public string AssetPath { get; internal set; } = string.Empty;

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
