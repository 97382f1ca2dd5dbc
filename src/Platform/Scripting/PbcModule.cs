/*
 * Gives Lua scripts protobuf encoding and decoding by message name within one ScriptVm. Install
 * builds the module and registers Open, which fills a table with the register, encode and decode
 * functions. Sets from the host or from scripts go into the same descriptor pool, and encode and
 * decode look names up there, so a type must be registered before it is named.
 */
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Platform.Scripting;

/// <summary>
/// The builtin script module "pbc": protocol-buffers messages as script tables.
/// <code>
/// local pbc = require "pbc"
/// pbc.register(descriptorSetBytes)            -- a serialized FileDescriptorSet (string or byte[])
/// local bytes = pbc.encode("pkg.Msg", table)  -- a Lua string
/// local msg = pbc.decode("pkg.Msg", bytes)    -- a table; a bad or truncated input is an error
/// </code>
/// </summary>
public sealed class PbcModule
{
    /// <summary>The name scripts require.</summary>
    public const string ModuleName = "pbc";

    private readonly ScriptVm _vm;
    private readonly PbcDescriptorPool _pool = new();
    private readonly PbcDefaults _defaults;
    private readonly PbcDecoder _decoder;
    private readonly LuaFunction _open;
    private readonly LuaFunction _register;
    private readonly LuaFunction _encode;
    private readonly LuaFunction _decode;

    private PbcModule(ScriptVm vm)
    {
        _vm = vm;
        _defaults = new PbcDefaults(vm);
        _decoder = new PbcDecoder(_defaults);
        // The decoder shares this _defaults instance, so clearing it when the pool raises Rebuilt
        // reaches the decoder too.
        _pool.Rebuilt += _defaults.Clear;
        _open = Open;
        _register = ClrBridge.Guarded(RegisterFromScript);
        _encode = ClrBridge.Guarded(Encode);
        _decode = ClrBridge.Guarded(Decode);
    }

    /// <summary>Makes "pbc" a builtin module of the VM and returns it, for the host to register sets too.</summary>
    public static PbcModule Install(ScriptVm vm)
    {
        ArgumentNullException.ThrowIfNull(vm);
        var module = new PbcModule(vm);
        vm.RegisterModule(ModuleName, module._open);
        // The garbage collector does not see a delegate that only native code points to, so the VM
        // is given the same three instances that Open pushes.
        vm.KeepAlive(module._register);
        vm.KeepAlive(module._encode);
        vm.KeepAlive(module._decode);
        return module;
    }

    /// <summary>Registers the message types of a serialized FileDescriptorSet, as <c>pbc.register</c> does.</summary>
    public void Register(byte[] descriptorSet)
    {
        ArgumentNullException.ThrowIfNull(descriptorSet);
        // Checked before the pool is touched, so a VM that fails the check leaves the registered
        // types as they were.
        _vm.EnsureUsable();
        _pool.Register(descriptorSet);
    }

    private int Open(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        state.CreateTable(0, 3);
        Set(state, "register", _register);
        Set(state, "encode", _encode);
        Set(state, "decode", _decode);
        // Tells Lua that one value, the table left on top of the stack, is the result.
        return 1;
    }

    private static void Set(LuaState state, string name, LuaFunction function)
    {
        state.PushString(name);
        LuaErrorGuard.Push(state, function);
        // With name and function pushed, the table sits at -3; RawSet pops both, leaving the table
        // on top for the next Set.
        state.RawSet(-3);
    }

    private int RegisterFromScript(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        _pool.Register(BytesArgument(state, 1, "pbc.register"));
        return 0;
    }

    private int Encode(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        // Resolved outside the try because its errors already carry the function name; inside, the
        // prefix would appear twice.
        var message = MessageArgument(state, "pbc.encode");
        byte[] bytes;
        try
        {
            bytes = PbcEncoder.Encode(state, 2, message, _vm);
        }
        catch (ScriptException e)
        {
            throw new ScriptException("pbc.encode: " + e.Message);
        }
        state.PushBuffer(bytes);
        return 1;
    }

    private int Decode(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        var message = MessageArgument(state, "pbc.decode");
        var bytes = BytesArgument(state, 2, "pbc.decode");
        try
        {
            _decoder.Decode(state, bytes, message);
        }
        catch (ScriptException e)
        {
            throw new ScriptException("pbc.decode: " + e.Message);
        }
        // Relies on the decoder having left the message on top of the stack.
        return 1;
    }

    private Google.Protobuf.Reflection.MessageDescriptor MessageArgument(LuaState state, string function)
    {
        // Tests the actual Lua type, so a number is refused rather than converted to a name.
        if (state.Type(1) != LuaType.String)
            throw new ScriptException($"{function}: message name expected, got {state.TypeName(1)}");
        string name = state.ToString(1, false);
        return _pool.FindMessage(name) ?? throw new ScriptException($"{function}: unknown message type '{name}'");
    }

    /// <summary>
    /// Userdata counts only when it holds a byte[]; nil, tables and other objects reach the error
    /// arm.
    /// </summary>
    private byte[] BytesArgument(LuaState state, int index, string function) => state.Type(index) switch
    {
        LuaType.String => state.ToBuffer(index, false),
        LuaType.UserData when _vm.ReadObject(state, index) is byte[] bytes => bytes,
        _ => throw new ScriptException($"{function}: string expected, got {state.TypeName(index)}"),
    };
}
