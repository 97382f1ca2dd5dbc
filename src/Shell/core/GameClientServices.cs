using Base;
using Engine.Core;

namespace Shell.Core;


/// <summary>
/// The process-wide services the game client drives, in one place so that a test can put recorders in
/// their stead. Each member defaults to the real service.
/// </summary>
internal sealed class GameClientServices
{
    public Action SoundInit { get; init; } = () => SoundManager.Instance.Init();

    public Action SoundUpdate { get; init; } = () => SoundManager.Instance.Update();

    public Action SoundRelease { get; init; } = () => SoundManager.Instance.Release();

    public Action SoundSystemPause { get; init; } = () => SoundManager.Instance.SystemPause();

    public Action SoundSystemResume { get; init; } = () => SoundManager.Instance.SystemResume();

    public Action TimersUpdate { get; init; } = () => TimerManager.Instance.Update();

    public Action<bool> MicPause { get; init; } = pause => MicRecorder.Instance.OnApplicationPause(pause);

    public Action MicStop { get; init; } = () => MicRecorder.Instance.StopRecord();

    public Action GpsStop { get; init; } = () => GPSData.Instance.StopGPS();

    public Action VoiceChatRelease { get; init; } = () => VoiceChatManager.Instance.Release();

    public Action ScriptHostRelease { get; init; } = () => LuaManager.Instance.Release();

    public Action ClearLoadedAssetBundles { get; init; } = () => ResourceManager.Instance.ClearLoadedAssetBundles();

    public Action<string> LoadScene { get; init; } = SceneLoader.LoadScene;

    public Action UnloadUnusedAssets { get; init; } = ResourceManager.UnloadUnusedAssets;

    /// <summary>Whether frames are drawn in a window: without one the debug overlay would never show.</summary>
    public Func<bool> HasWindow { get; init; } = () => Engine.Core.EngineLoop.Current?.Renderer.IsWindowed == true;

    /// <summary>The debug overlay's template, or null when the resources have none.</summary>
    public Func<string, Engine.Templates.ObjectTemplate?> LoadTemplate { get; init; } =
        path => ResourceLoader.Load(path, typeof(Engine.Templates.ObjectTemplate)) as Engine.Templates.ObjectTemplate;
}
