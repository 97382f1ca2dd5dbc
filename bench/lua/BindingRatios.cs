namespace Bench.Lua;

/// <summary>
/// The binding's three hot rows as interleaved ratios (<see cref="RatioRunner"/>): a script calling exposed
/// shell methods with numbers and with a byte string, through the reflection binding and through the
/// generated bindings, against raw KeraLua C functions; and the shell calling a script's frame update, the
/// former way and through the delegates, against raw KeraLua. Run with <c>dotnet run -c Release --project
/// bench -- ratios</c>.
/// </summary>
public static class BindingRatios
{
    public static void Run()
    {
        var runner = new RatioRunner();
        var reflected = new ScriptToShellBenchmarks { Generated = false };
        var generated = new ScriptToShellBenchmarks { Generated = true };
        var toScript = new ShellToScriptBenchmarks();
        var gameObject = new HostCallTableBenchmarks();
        reflected.Setup();
        generated.Setup();
        toScript.Setup();
        gameObject.Setup();
        try
        {
            RatioRunner.Print("numbers in and out: SetPosition and GetPosition against a raw C function (1,000 calls)", runner.Measure(
                generated.RawCFunctionPosition,
                ("reflection binding", reflected.ShellSetAndGetPosition),
                ("generated binding", generated.ShellSetAndGetPosition)));
            RatioRunner.Print("a number in: a static method against a raw C function (1,000 calls)", runner.Measure(
                generated.RawCFunction,
                ("reflection binding", reflected.BindingExposedMethod),
                ("generated binding", generated.BindingExposedMethod),
                ("native function over the call frame", generated.BindingNativeFunction)));
            RatioRunner.Print("a byte string in: against a raw C function reading the same string (1,000 calls)", runner.Measure(
                generated.RawCFunctionWithBytes,
                ("reflection binding", reflected.BindingExposedMethodWithBytes),
                ("generated binding", generated.BindingExposedMethodWithBytes)));
            RatioRunner.Print("frame update: game:Update() from the shell against raw KeraLua with a message handler", runner.Measure(
                toScript.UpdateRaw,
                ("raw KeraLua without a message handler", toScript.UpdateRawWithoutHandler),
                ("general call in a managed try (former)", toScript.UpdateGeneralCallInManagedTry),
                ("delegate", toScript.UpdateBinding),
                ("the shell's Game object (LuaAction)", gameObject.UpdateThroughGameObject)));
            RatioRunner.Print("server message: DispatchServerMsg(bytes) against raw KeraLua with a message handler", runner.Measure(
                toScript.DispatchRaw,
                ("delegate", toScript.DispatchBinding),
                ("the shell's host table", gameObject.DispatchThroughHostTable)));
        }
        finally
        {
            gameObject.Cleanup();
            toScript.Cleanup();
            generated.Cleanup();

            // The first set-up made the engine loop: it goes last.
            reflected.Cleanup();
        }
    }
}
