using Engine.Assets;

namespace Engine.Core;

/// <summary>
/// Puts the engine's process state back as a new process has it: the running loop, loaded bundles, queued
/// work, stored settings, device facts, layer names, application settings, log listeners and the time
/// source. The layers above call this after their own reset; state marked <see cref="ProcessWideAttribute"/>
/// is kept.
/// </summary>
public static class ProcessState
{
    public static void Reset()
    {
        EngineLoop.Current?.Dispose();
        AssetBundle.UnloadAllAssetBundles(false);
        MainThreadQueue.Clear();
        StoredSettings.Reset();
        DeviceInfo.Reset();
        Layers.Reset();
        Application.Reset();
        EngineLog.Reset();
        TimeSource.Reset();
    }
}
