/*
 * Builds the tables that decoded messages live in and supplies the default values of their fields.
 * PushNewTable fills in empty lists and maps and attaches a metatable whose __index table holds
 * the scalar defaults; CreateMetatable builds it when a type is first used, with PushDefault for
 * each value. The metatables are kept in the Lua registry and their references cached by
 * descriptor, so Clear must run when descriptors are rebuilt.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Platform.Scripting;

/// <summary>
/// Decoded tables read a missing field as its default through a shared metatable per message type: 0,
/// false, "" or the enum's default name; fields with presence (oneof members, proto3 optional, messages)
/// read nil; repeated and map fields are always present as tables.
/// </summary>
internal sealed class PbcDefaults
{
    /// <summary>
    /// Registry references by descriptor object. A rebuilt type has a new descriptor, so its old
    /// entry would never be found again and would keep its metatable alive.
    /// </summary>
    private readonly Dictionary<MessageDescriptor, int> _metatables = [];
    private readonly ScriptVm _vm;

    internal PbcDefaults(ScriptVm vm) => _vm = vm;

    /// <summary>Forgets the metatables of types that a new registration replaced.</summary>
    internal void Clear()
    {
        // A disposed machine's references are not released, only forgotten.
        if (!_vm.IsDisposed)
        {
            foreach (int reference in _metatables.Values)
                _vm.Release(reference);
        }
        _metatables.Clear();
    }

    /// <summary>Pushes a new table for the message, with its defaults metatable and empty lists and maps.</summary>
    internal void PushNewTable(LuaState state, MessageDescriptor message)
    {
        state.CreateTable(0, message.Fields.InDeclarationOrder().Count);
        int table = state.AbsIndex(-1);
        foreach (var field in message.Fields.InDeclarationOrder())
        {
            // Map fields count as repeated too. Other fields are not stored, so reading them falls
            // through to the metatable.
            if (!field.IsRepeated)
                continue;
            state.PushString(field.Name);
            state.NewTable();
            state.RawSet(table);
        }
        if (!_metatables.TryGetValue(message, out int reference))
        {
            reference = CreateMetatable(state, message);
            _metatables[message] = reference;
        }
        // SetMetaTable pops the metatable, which leaves the new table on top.
        state.RawGetInteger(LuaRegistry.Index, reference);
        state.SetMetaTable(table);
    }

    /// <summary>Pushes the default value of a scalar field.</summary>
    internal void PushDefault(LuaState state, FieldDescriptor field)
    {
        var proto = field.ToProto();
        string explicitDefault = proto.HasDefaultValue ? proto.DefaultValue : string.Empty;
        switch (field.FieldType)
        {
            case FieldType.Bool:
                state.PushBoolean(explicitDefault == "true");
                break;
            case FieldType.Float:
            case FieldType.Double:
                state.PushNumber(explicitDefault.Length == 0 ? 0.0 : ParseDouble(explicitDefault));
                break;
            case FieldType.String:
            case FieldType.Bytes:
                state.PushBuffer(Encoding.UTF8.GetBytes(explicitDefault));
                break;
            case FieldType.Enum:
                // The declared default comes first, then the value numbered 0, then the first
                // value listed; an enum without values gives the integer 0.
                var value = explicitDefault.Length > 0 ? field.EnumType.FindValueByName(explicitDefault) : null;
                value ??= field.EnumType.FindValueByNumber(0) ?? field.EnumType.Values.FirstOrDefault();
                if (value is null)
                    state.PushInteger(0);
                else
                    state.PushString(value.Name);
                break;
            default:
                state.PushInteger(explicitDefault.Length == 0 ? 0 : ParseInteger(explicitDefault));
                break;
        }
    }

    /// <summary>
    /// Builds the metatable, stores it in the registry and returns its reference, leaving the stack
    /// as it was.
    /// </summary>
    private int CreateMetatable(LuaState state, MessageDescriptor message)
    {
        state.NewTable();
        state.PushString("__index");
        state.NewTable();
        int defaults = state.AbsIndex(-1);
        foreach (var field in message.Fields.InDeclarationOrder())
        {
            // Fields skipped here read as nil. ContainingOneof also covers the synthetic oneof of
            // a proto3 optional field, unlike the RealContainingOneof that PbcDecoder uses.
            if (field.IsRepeated || field.FieldType == FieldType.Message || field.ContainingOneof is not null)
                continue;
            state.PushString(field.Name);
            PushDefault(state, field);
            state.RawSet(defaults);
        }
        state.RawSet(-3);
        return state.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// An unsigned default above the signed range is parsed as ulong and keeps its bits, as in
    /// decoding: 18446744073709551615 becomes -1.
    /// </summary>
    private static long ParseInteger(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value)
            ? value
            : unchecked((long)ulong.Parse(text, CultureInfo.InvariantCulture));

    /// <summary>
    /// Descriptors spell infinity as inf, which double.Parse does not accept.
    /// </summary>
    private static double ParseDouble(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };
}
