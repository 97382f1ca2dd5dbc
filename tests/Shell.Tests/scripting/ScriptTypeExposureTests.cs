using Platform.Scripting;
using Shell.Scripting;

namespace Shell.Tests.Scripting;

public sealed class ScriptTypeExposureTests : IDisposable
{
    private readonly ScriptVm _vm = new();

    public ScriptTypeExposureTests() => ScriptTypeExposure.Register(_vm);

    public void Dispose() => _vm.Dispose();

    [Theory]
    [InlineData("LuaManager", true)]
    [InlineData("Debugger", true)]
    [InlineData("GameLaunch", true)]
    [InlineData("Base.ResourceManager", true)]
    [InlineData("Base.ResourceLoader", true)]
    [InlineData("Tarn.Lua.HostCallLuaFunctions", true)]
    [InlineData("Engine.SceneObject", true)]
    [InlineData("Engine.UI.Text", true)]
    [InlineData("Engine.StoredSettings", true)]
    [InlineData("System.Numerics.Vector2", true)]
    [InlineData("Engine.EngineLoop", false)]
    [InlineData("Engine.SettingsStore", false)]
    [InlineData("Engine.Rendering.RaylibRenderer", false)]
    [InlineData("Engine.Rendering.NullRenderer", false)]
    [InlineData("Engine.Rendering.DisplayProbe", false)]
    [InlineData("Shell.Resources.InstallPackage", false)]
    [InlineData("Shell.Scripting.ScriptTypeExposure", false)]
    [InlineData("System.IO.File", false)]
    public void OnlyTheShellsAndTheEnginesNamesAreReachable(string name, bool reachable)
    {
        var path = name.Split('.');
        var lookup = "local v = _G " + string.Concat(path.Select(p => $"if v ~= nil then v = v['{p}'] end ")) + "return v ~= nil";

        Assert.Equal(reachable, _vm.DoString(lookup, "lookup")[0]);
    }

    [Fact]
    public void TypeofGivesTheTypeOfAReachableClassAndNilOtherwise()
    {
        var results = _vm.DoString("return typeof(Engine.UI.Canvas), typeof(1), typeof('Engine.UI.Canvas'), typeof(nil)", "typeof");

        Assert.Equal(typeof(Engine.UI.Canvas), results[0]);
        Assert.All(results.Skip(1), Assert.Null);
    }
}
