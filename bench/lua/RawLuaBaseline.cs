using KeraLua;
using LuaState = KeraLua.Lua;

namespace Bench.Lua;

/// <summary>
/// The baseline of the shell-to-script benchmarks: the same calls made with raw KeraLua on a plain state, each a
/// protected call with a message handler (debug.traceback) under the function, as the binding makes them so that
/// a script error comes back with its traceback. The script must define a global object "game" with an Update
/// method and a function DispatchServerMsg; GetLanguage is optional.
/// </summary>
public sealed class RawLuaBaseline : IDisposable
{
    private readonly LuaState _state = new();
    private readonly int _handler;
    private readonly int _game;
    private readonly int _update;
    private readonly int _dispatch;
    private readonly int _language;

    public RawLuaBaseline(string script)
    {
        _state.Encoding = System.Text.Encoding.UTF8;
        if (_state.DoString(script))
            throw new InvalidOperationException(_state.ToString(-1));
        _state.GetGlobal("debug");
        _state.GetField(-1, "traceback");
        _handler = _state.Ref(LuaRegistry.Index);
        _state.Pop(1);
        _state.GetGlobal("game");
        _game = _state.Ref(LuaRegistry.Index);
        _state.GetGlobal("game");
        _state.GetField(-1, "Update");
        _update = _state.Ref(LuaRegistry.Index);
        _state.Pop(1);
        _state.GetGlobal("DispatchServerMsg");
        _dispatch = _state.Ref(LuaRegistry.Index);
        _state.GetGlobal("GetLanguage");
        _language = _state.Ref(LuaRegistry.Index);
    }

    /// <summary>game:Update()</summary>
    public void Update()
    {
        _state.RawGetInteger(LuaRegistry.Index, _handler);
        _state.RawGetInteger(LuaRegistry.Index, _update);
        _state.RawGetInteger(LuaRegistry.Index, _game);
        Call(1, 0);
        _state.Pop(1);
    }

    /// <summary>game:Update() in a protected call without a message handler: a script error would lose its traceback.</summary>
    public void UpdateWithoutHandler()
    {
        _state.RawGetInteger(LuaRegistry.Index, _update);
        _state.RawGetInteger(LuaRegistry.Index, _game);
        if (_state.PCall(1, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_state.ToString(-1));
    }

    /// <summary>DispatchServerMsg(buffer), the bytes as a Lua string.</summary>
    public void Dispatch(byte[] buffer)
    {
        _state.RawGetInteger(LuaRegistry.Index, _handler);
        _state.RawGetInteger(LuaRegistry.Index, _dispatch);
        _state.PushBuffer(buffer);
        Call(1, 0);
        _state.Pop(1);
    }

    /// <summary>GetLanguage(key)</summary>
    public string? Language(string key)
    {
        _state.RawGetInteger(LuaRegistry.Index, _handler);
        _state.RawGetInteger(LuaRegistry.Index, _language);
        _state.PushString(key);
        Call(1, 1);
        string? text = _state.ToString(-1, false);
        _state.Pop(2);
        return text;
    }

    public void Dispose() => _state.Close();

    // The handler sits under the function and its arguments.
    private void Call(int arguments, int results)
    {
        if (_state.PCall(arguments, results, -(arguments + 2)) != LuaStatus.OK)
            throw new InvalidOperationException(_state.ToString(-1));
    }
}
