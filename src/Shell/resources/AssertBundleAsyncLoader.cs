using Engine;
using Engine.Assets;
using Engine.Core;

namespace Base;

/// <summary>The shared record of one frame-stepped bundle load: the bundle once loaded, and the progress so far.</summary>
public class AssertBundleAsyncLoader
{
    /// <summary>The local time the time-sliced load measures its slices by, from the process's time source.</summary>
    internal static DateTime Now => TimeSource.LocalNow;

    /// <summary>The requested bundle once it is loaded; null until then and after a failure. Never a dependency's.</summary>
    public AssetBundle? assetBundle;

    /// <summary>0 to 1.</summary>
    public float progress;

    public DateTime lastUpdateTime = Now;
}
