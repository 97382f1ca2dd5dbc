namespace Engine.Assets;

/// <summary>What an asset factory reads: the asset's path, its stored bytes, and where its references are found.</summary>
public sealed class AssetLoadContext
{
    internal AssetLoadContext(string path, byte[] bytes, IAssetResolver resolver)
    {
        Path = path;
        Bytes = bytes;
        Resolver = resolver;
    }

    /// <summary>The lower-case asset path.</summary>
    public string Path { get; }

    public byte[] Bytes { get; }

    /// <summary>The asset's own bundle first, then the other loaded bundles.</summary>
    public IAssetResolver Resolver { get; }
}
