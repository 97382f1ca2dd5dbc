namespace Engine.Assets;

/// <summary>An asynchronous bundle open; <see cref="AssetBundle"/> is set (or stays null on failure) once done.</summary>
public sealed class AssetBundleCreateRequest : AssetOperation
{
    internal AssetBundleCreateRequest(Func<AssetBundleCreateRequest, IEnumerator<float>> work)
    {
        Begin(work(this));
    }

    public AssetBundle? AssetBundle { get; internal set; }
}
