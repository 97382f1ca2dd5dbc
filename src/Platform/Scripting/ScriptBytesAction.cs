using System.Reflection;

namespace Platform.Scripting;

/// <summary>
/// What a script function given for an <c>Action&lt;byte[]&gt;</c> becomes: it gets the bytes as a Lua string of
/// exactly those bytes, as every other byte[] the host hands a script. NLua makes it (the binding registers
/// the type for that delegate shape).
/// </summary>
internal sealed class ScriptBytesAction : NLua.Method.LuaDelegate
{
    // NLua keeps a function's interpreter to itself; without it the call goes NLua's own way.
    private static readonly FieldInfo? InterpreterField =
        typeof(NLua.LuaBase).GetField("_lua", BindingFlags.Instance | BindingFlags.NonPublic);

    public void CallFunction(byte[] bytes)
    {
        if (InterpreterField?.GetValue(Function) is not NLua.Lua interpreter)
        {
            Function.Call(bytes);
            return;
        }

        var vm = ScriptVm.FromState(interpreter.State.Handle);
        int top = vm.BeginCall(Function);
        try
        {
            vm.PushBytes(bytes);
            vm.EndCall(top, 0);
        }
        catch
        {
            vm.AbortCall(top);
            throw;
        }
    }
}
