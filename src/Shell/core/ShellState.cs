using Base;
using Engine;
using Engine.Core;
using Platform;
using Shell.Resources;
using Tarn.Lua;

namespace Shell.Core;

/// <summary>
/// The one reset of process state: every static and singleton of the shell back as a new process has them,
/// then the platform's and the engine's. Every test bed starts and ends with it; state marked
/// <see cref="ProcessWideAttribute"/> is kept.
/// </summary>
internal static class ShellState
{
    public static void Reset()
    {
        // The script host first: releasing the machine may still run its scripts' callbacks.
        LaunchPreparation.ResetForTests();
        LuaManager.ResetForTests();
        HostCallLuaFunctions.Clear();
        GameClient.ResetForTests();
        GameLaunch.ResetForTests();
        NativeFunctions.ResetForTests();
        NativeInterfaceHelper.ResetForTests();
        NativePhotoHelper.ResetForTests();
        StoryBehaviour.ResetForTests();

        // Bundles are process-wide: one left open would refuse the next open of the same bundle.
        Engine.Assets.AssetBundle.UnloadAllAssetBundles(false);
        ResourceManager.ResetForTests();
        ResourceLoader.ResetForTests();
        ResourceRoutines.ResetForTests();
        SceneAsyncLoader.ResetForTests();
        StreamingAssetLoad.Release();
        ObbAssetLoad.Release();
        InstallPackage.ResetForTests();
        SelfUpdateManager.ResetForTests();
        Downloader.ResetForTests();
        ClientBuildSettings.ResetForTests();

        Singleton<TimerManager>.ResetInstance();
        Singleton<UDPMsgHandle>.ResetInstance();
        SoundManager.ResetForTests();
        AndroidAudioCenter.ResetForTests();
        Singleton<VoiceChatManager>.ResetInstance();
        Singleton<MicRecorder>.ResetInstance();
        MicRecorder.ResetForTests();
        Singleton<AACFileRecorder>.ResetInstance();
        Singleton<VoiceMemo>.ResetInstance();
        Singleton<GPSData>.ResetInstance();

        Debugger.ResetForTests();
        PlatformState.Reset();
    }
}
