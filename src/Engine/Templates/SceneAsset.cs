using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Engine.Templates;

/// <summary>
/// A scene (".scene"): a JSON document <c>{"name":"...","objects":[...]}</c> of root objects in the template
/// format. Scenes in open bundles are loaded by name through the scene manager.
/// </summary>
public sealed class SceneAsset : Asset
{
    private readonly IAssetResolver _resolver;

    private SceneAsset(string? name, IReadOnlyList<TemplateObject> roots, IAssetResolver resolver)
    {
        Roots = roots;
        _resolver = resolver;
        Name = name ?? string.Empty;
    }

    public IReadOnlyList<TemplateObject> Roots { get; }

    /// <summary>Reads a scene document; null, with an error in the engine log, when it is not valid.</summary>
    public static SceneAsset? FromJson(string json, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            var (name, roots) = TemplateReader.ReadScene(Encoding.UTF8.GetBytes(json));
            return new SceneAsset(name, roots, resolver ?? BundleAssetResolver.LoadedBundles);
        }
        catch (TemplateException ex)
        {
            EngineLog.Error($"Scene document cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Creates the scene's root objects in the scene that new objects go to; null on error (logged).</summary>
    public SceneObject[]? Instantiate(IAssetResolver? resolver = null)
    {
        var label = AssetPath.Length > 0 ? $"Scene '{AssetPath}'" : $"Scene '{Name}'";
        return TemplateInstantiator.Instantiate(Roots, null, resolver ?? _resolver, label, isScene: true);
    }

    internal static Asset? Load(AssetLoadContext context)
    {
        try
        {
            var (name, roots) = TemplateReader.ReadScene(context.Bytes);
            return new SceneAsset(name, roots, context.Resolver);
        }
        catch (TemplateException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }
}
