using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Engine.Templates;

/// <summary>
/// An object template (".prefab"): a JSON document of one object with its components and children, made
/// into live objects by <see cref="Instantiate"/>. Asset references are resolved through the bundle the
/// template came from first, then the other loaded bundles.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private readonly IAssetResolver _resolver;

    private ObjectTemplate(TemplateObject root, IAssetResolver resolver)
    {
        Root = root;
        _resolver = resolver;
        Name = root.Name;
    }

    /// <summary>The document's object tree, as read.</summary>
    public TemplateObject Root { get; }

    /// <summary>Reads a template document; null, with an error in the engine log, when it is not valid.</summary>
    public static ObjectTemplate? FromJson(string json, string name = "template", IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return new ObjectTemplate(TemplateReader.ReadObject(Encoding.UTF8.GetBytes(json)), resolver ?? BundleAssetResolver.LoadedBundles);
        }
        catch (TemplateException ex)
        {
            EngineLog.Error($"Template '{name}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Creates the template's objects under <paramref name="parent"/> (or as a root of the scene that new
    /// objects go to). Null, with an error in the engine log, when a component type is unknown.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent = null, IAssetResolver? resolver = null)
    {
        var label = AssetPath.Length > 0 ? $"Template '{AssetPath}'" : $"Template '{Name}'";
        return TemplateInstantiator.Instantiate([Root], parent, resolver ?? _resolver, label, isScene: false)?.FirstOrDefault();
    }

    internal static Asset? Load(AssetLoadContext context)
    {
        try
        {
            return new ObjectTemplate(TemplateReader.ReadObject(context.Bytes), context.Resolver);
        }
        catch (TemplateException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }
}
