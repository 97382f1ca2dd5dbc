namespace Engine.Assets;

/// <summary>An asynchronous asset load; <see cref="Asset"/> and <see cref="AllAssets"/> are set once done.</summary>
public sealed class AssetBundleRequest : AssetOperation
{
    internal AssetBundleRequest(Func<AssetBundleRequest, IEnumerator<float>> work)
    {
        Begin(work(this));
    }

    /// <summary>The asset loaded, or the first of them; null when nothing was loaded.</summary>
    public Asset? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    public Asset[] AllAssets { get; internal set; } = [];
}
