namespace Engine.Templates;

/// <summary>What field values of one instantiation refer to: assets by path, and the document's own objects.</summary>
internal sealed class TemplateContext(string document, Engine.Assets.IAssetResolver resolver, Func<string, SceneObject?> findObject)
{
    /// <summary>The document's name, for messages.</summary>
    public string Document { get; } = document;

    public Engine.Assets.IAssetResolver Resolver { get; } = resolver;

    /// <summary>The object at a document path ("#Child/Sub" without the "#"), or null.</summary>
    public SceneObject? FindObject(string path) => findObject(path);
}
