/*
 * Checks which .NET types and members Lua code can reach once ScriptTypeExposure.Register has run
 * on a bare ScriptVm. The constructor registers the types and Dispose releases the VM, and since
 * xUnit builds a new instance for each case, no globals carry over from one row to the next. Every
 * test runs a short Lua chunk through DoString and judges the returned values by position. One
 * theory looks up whole names, the other expects refused expressions to raise, and the two facts
 * cover what must keep working.
 */
using Engine.Core;
using Engine.Settings;
using Platform.Scripting;
using Shell.Core;
using Shell.Scripting;

namespace Shell.Tests.Scripting;

/// <summary>
/// Carries no Collection attribute, so xUnit may run it beside other test classes; a probe added
/// here must leave process-wide state as it found it.
/// </summary>
public sealed class ScriptTypeExposureTests : IDisposable
{
    private readonly ScriptVm _vm = new();

    public ScriptTypeExposureTests() => ScriptTypeExposure.Register(_vm);

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Each row is a dotted path looked up from _G and whether it must resolve. Types without a
    /// namespace, such as Debugger, are plain globals.
    /// </summary>
    [Theory]
    [InlineData("LuaManager", true)]
    [InlineData("Debugger", true)]
    [InlineData("GameLaunch", true)]
    [InlineData("GameClient", true)]
    [InlineData("FileHelper", true)]
    [InlineData("LzmaHelper", true)]
    [InlineData("StreamingAssetLoad", true)]
    [InlineData("Base.ResourceManager", true)]
    [InlineData("Base.ResourceLoader", true)]
    [InlineData("Base.TimerManager", true)]
    [InlineData("Base.ResourceData", true)]
    [InlineData("Tarn.Lua.HostCallLuaFunctions", true)]
    [InlineData("Tarn.Lua.LuaCallHostFunctions", true)]
    [InlineData("Engine.SceneObject", true)]
    [InlineData("Engine.UI.Text", true)]
    [InlineData("Engine.StoredSettings", true)]
    [InlineData("Engine.Rendering.Color", true)]
    [InlineData("System.Numerics.Vector2", true)]
    [InlineData("Rc4", false)]
    [InlineData("AssetZip", false)]
    [InlineData("ObbAssetLoad", false)]
    [InlineData("LogWriter", false)]
    [InlineData("GameLaunchLogUpload", false)]
    [InlineData("GameLaunchRestartGuard", false)]
    [InlineData("GameLaunchScene", false)]
    [InlineData("GameClientDatagrams", false)]
    [InlineData("StringBuilderCache", false)]
    [InlineData("Shell.Core.MonotonicClock", false)]
    [InlineData("Engine.Core.EngineLoop", false)]
    [InlineData("Engine.Settings.SettingsStore", false)]
    [InlineData("Engine.Core.MainThreadQueue", false)]
    [InlineData("Engine.Core.ManualClock", false)]
    [InlineData("Engine.Zip.ZipArchiveWriter", false)]
    [InlineData("Engine.Zip.ZipArchiveReader", false)]
    [InlineData("Engine.Assets.AssetBundleWriter", false)]
    [InlineData("Engine.Rendering.RaylibRenderer", false)]
    [InlineData("Engine.Rendering.NullRenderer", false)]
    [InlineData("Engine.Rendering.DisplayProbe", false)]
    [InlineData("Shell.Resources.InstallPackage", false)]
    [InlineData("Shell.Scripting.ScriptTypeExposure", false)]
    [InlineData("Platform.Scripting.ScriptVm", false)]
    [InlineData("System.IO.File", false)]
    public void OnlyTheListedNamesAreReachable(string name, bool reachable)
    {
        var path = name.Split('.');
        // Builds one guarded step per name part, so "System.IO.File" yields false when a parent is
        // already nil; without the guards, indexing nil would raise an error instead of answering.
        var lookup = "local v = _G " + string.Concat(path.Select(p => $"if v ~= nil then v = v['{p}'] end ")) + "return v ~= nil";

        Assert.Equal(reachable, _vm.DoString(lookup, "lookup")[0]);
    }

    /// <summary>
    /// Rows fail for different reasons: Rc4 is itself nil, while StreamingAssetLoad is reachable
    /// and only its member is refused.
    /// </summary>
    [Theory]
    [InlineData("return StreamingAssetLoad.Release")]
    [InlineData("return StreamingAssetLoad.ApkFile")]
    [InlineData("local init = StreamingAssetLoad.Init")]
    [InlineData("return GoogleObbPath.GetExtSDPath()")]
    [InlineData("Rc4.key[0] = 1")]
    [InlineData("local k = Rc4.key")]
    [InlineData("LogWriter('/tmp/script-exposure-probe.txt')")]
    [InlineData("local init = Debugger.Init")]
    [InlineData("return GameLaunchLogUpload.Country('cn')")]
    [InlineData("Engine.Application.PersistentDataPath = Engine.Application.PersistentDataPath")]
    [InlineData("Engine.Application.StreamingAssetsPath = Engine.Application.StreamingAssetsPath")]
    [InlineData("local set = Engine.Application.set_PersistentDataPath")]
    [InlineData("local reset = Engine.Application.Reset")]
    [InlineData("return host:DoChunk('return 1', 'c')")]
    [InlineData("return host:GetValue('x')")]
    [InlineData("return host.IsDisposed")]
    public void WhatIsNotOnTheListCannotBeReached(string code)
    {
        // Each probe is harmless should it get through: the folders are process-wide.
        // The VM itself stands for any object of our own types that the list does not name.
        _vm.SetValue("host", _vm);

        // pcall returns false only when the code raises. A row such as "local init =
        // Debugger.Init" therefore demands that reading an unlisted member is an error, not a
        // quiet nil.
        var results = _vm.DoString($"return pcall(function() {code} end)", "probe");

        Assert.Equal(false, results[0]);
    }

    [Fact]
    public void TheListedMembersOfARestrictedTypeStayReachable()
    {
        // Members are read, not called. PersistentDataPath must be readable here although the
        // theory above refuses assigning it.
        var results = _vm.DoString(
            "return type(StreamingAssetLoad.GetFile), type(StreamingAssetLoad.ExistsFile), type(StreamingAssetLoad.EachAllFile), type(GoogleObbPath.GetApkVerCode), type(Engine.Application.PersistentDataPath)",
            "probe");

        Assert.All(results, r => Assert.NotEqual("nil", r));
    }

    [Fact]
    public void TypeofGivesTheTypeOfAReachableClassAndNilOtherwise()
    {
        var results = _vm.DoString("return typeof(Engine.UI.Canvas), typeof(1), typeof('Engine.UI.Canvas'), typeof(nil)", "typeof");

        Assert.Equal(typeof(Engine.UI.Canvas), results[0]);
        // A number, a string and nil all give null, even when the string spells a reachable class.
        Assert.All(results.Skip(1), Assert.Null);
    }
}
