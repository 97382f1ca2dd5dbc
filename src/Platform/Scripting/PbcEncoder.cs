/*
 * Serializes a Lua table to protocol-buffers bytes under the control of a message descriptor.
 * EncodeMessage walks the descriptor's fields, fetches each by name and passes it to WriteMap,
 * WriteRepeated or WriteSingle. Scalars go through two steps: ReadScalar checks the Lua value and
 * boxes it as long, double, bool or byte[], and WriteScalar unboxes that same type and writes it.
 * Nested messages and map entries are encoded into arrays of their own first, since their length
 * precedes them. PbcDecoder shares the depth limit and WireTypeOf.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Platform.Scripting;

/// <summary>
/// Writes a script table as a protocol-buffers message, in the byte order generated code writes: fields by
/// number, implicit-presence fields left out at their default, packed where the field is packed, map
/// entries sorted by key. Tables are read raw (no metamethods run while encoding).
/// </summary>
internal static class PbcEncoder
{
    /// <summary>
    /// The outermost message is depth 0, so up to 100 levels may lie below it. A table that
    /// contains itself through a recursive message type ends in this error instead of endless
    /// recursion.
    /// </summary>
    internal const int MaxDepth = 100;

    /// <summary>
    /// The index is made absolute before anything is pushed, because a relative one would then
    /// point elsewhere.
    /// </summary>
    internal static byte[] Encode(LuaState state, int table, MessageDescriptor message, ScriptVm vm) =>
        EncodeMessage(state, state.AbsIndex(table), message, vm, 0);

    private static byte[] EncodeMessage(LuaState state, int table, MessageDescriptor message, ScriptVm vm, int depth)
    {
        if (depth > MaxDepth)
            throw new ScriptException($"{message.FullName}: messages nested deeper than {MaxDepth}");
        if (state.Type(table) != LuaType.Table)
            throw new ScriptException($"{message.FullName}: table expected, got {state.TypeName(table)}");
        if (!state.CheckStack(8))
            throw new ScriptException("script stack overflow");

        using var buffer = new MemoryStream();
        using var output = new CodedOutputStream(buffer, leaveOpen: true);
        // The loop follows the descriptor, not the table, so keys that name no field are ignored
        // without an error.
        foreach (var field in message.Fields.InFieldNumberOrder())
        {
            state.PushString(field.Name);
            // A raw read bypasses the defaults metatable of decoded tables, so a field that was
            // missing when decoded is missing again when encoded.
            if (state.RawGet(table) != LuaType.Nil)
            {
                int value = state.AbsIndex(-1);
                // A map field is also a repeated one, so the map test must come first.
                if (field.IsMap)
                    WriteMap(state, value, field, output, vm, depth);
                else if (field.IsRepeated)
                    WriteRepeated(state, value, field, output, vm, depth);
                else
                    WriteSingle(state, value, field, output, vm, depth);
            }
            // Removes the value, or the nil of an absent field, so the stack does not grow from
            // field to field.
            state.Pop(1);
        }
        // CodedOutputStream holds bytes back in its own buffer; without the flush the array would
        // lack them.
        output.Flush();
        return buffer.ToArray();
    }

    private static void WriteSingle(LuaState state, int value, FieldDescriptor field, CodedOutputStream output, ScriptVm vm, int depth)
    {
        // A message field that is set is written even if its table is empty, as a tag and a length
        // of 0, because its presence carries meaning.
        if (field.FieldType == FieldType.Message)
        {
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(Wrap(EncodeMessage(state, value, field.MessageType, vm, depth + 1)));
            return;
        }
        var scalar = ReadScalar(state, value, field, vm);
        // A plain proto3 int32 of 0 is left out, while an optional int32 or a oneof member set to
        // 0 is written.
        if (!field.HasPresence && IsDefault(scalar))
            return;
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteScalar(output, field.FieldType, scalar);
    }

    private static void WriteRepeated(LuaState state, int list, FieldDescriptor field, CodedOutputStream output, ScriptVm vm, int depth)
    {
        if (state.Type(list) != LuaType.Table)
            throw Mismatch(field, "table (a list)", state.TypeName(list));
        // The raw length decides what is written, so keys outside 1 to count are ignored.
        int count = (int)state.RawLen(list);
        if (count == 0)
            return;

        // A packed list is one tag, one length and the bare values: 1 and 300 in an int32 field
        // numbered 1 become 0A 03 01 AC 02. Strings, bytes and messages cannot be packed.
        if (field.IsPacked && WireTypeOf(field.FieldType) != WireFormat.WireType.LengthDelimited)
        {
            using var packed = new MemoryStream();
            using var values = new CodedOutputStream(packed, leaveOpen: true);
            for (int i = 1; i <= count; i++)
            {
                state.RawGetInteger(list, i);
                // A nil element needs no test of its own here, since ReadScalar refuses it as a
                // type mismatch.
                WriteScalar(values, field.FieldType, ReadScalar(state, state.AbsIndex(-1), field, vm));
                state.Pop(1);
            }
            values.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(Wrap(packed.ToArray()));
            return;
        }

        for (int i = 1; i <= count; i++)
        {
            // A list with holes can have a length that spans a nil, which has no form on the wire.
            if (state.RawGetInteger(list, i) == LuaType.Nil)
                throw new ScriptException($"{field.FullName}: element {i} of {count} is nil");
            int element = state.AbsIndex(-1);
            if (field.FieldType == FieldType.Message)
            {
                output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(Wrap(EncodeMessage(state, element, field.MessageType, vm, depth + 1)));
            }
            else
            {
                output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
                WriteScalar(output, field.FieldType, ReadScalar(state, element, field, vm));
            }
            state.Pop(1);
        }
    }

    /// <summary>
    /// Encodes each pair as a small message with the key as field 1 and the value as field 2, and
    /// writes the entries only after sorting them.
    /// </summary>
    private static void WriteMap(LuaState state, int map, FieldDescriptor field, CodedOutputStream output, ScriptVm vm, int depth)
    {
        if (state.Type(map) != LuaType.Table)
            throw Mismatch(field, "table (a map)", state.TypeName(map));
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        var entries = new List<(object Key, byte[] Entry)>();

        // Next takes the previous key from the stack and pushes the following key and value; nil
        // starts the traversal.
        state.PushNil();
        while (state.Next(map))
        {
            // The key must stay unchanged on the stack for Next. Reading a number as a string
            // would convert it in place, which ReadScalar avoids by checking the type first.
            var key = ReadScalar(state, state.AbsIndex(-2), keyField, vm);
            using var entry = new MemoryStream();
            using var entryOutput = new CodedOutputStream(entry, leaveOpen: true);
            // A default key or scalar value is left out of the entry, and PbcDecoder fills it in
            // again when reading.
            if (!IsDefault(key))
            {
                entryOutput.WriteTag(1, WireTypeOf(keyField.FieldType));
                WriteScalar(entryOutput, keyField.FieldType, key);
            }
            if (valueField.FieldType == FieldType.Message)
            {
                entryOutput.WriteTag(2, WireFormat.WireType.LengthDelimited);
                entryOutput.WriteBytes(Wrap(EncodeMessage(state, state.AbsIndex(-1), valueField.MessageType, vm, depth + 1)));
            }
            else
            {
                var value = ReadScalar(state, state.AbsIndex(-1), valueField, vm);
                if (!IsDefault(value))
                {
                    entryOutput.WriteTag(2, WireTypeOf(valueField.FieldType));
                    WriteScalar(entryOutput, valueField.FieldType, value);
                }
            }
            entryOutput.Flush();
            entries.Add((key, entry.ToArray()));
            // Pops the value only; the key stays for the next call of Next.
            state.Pop(1);
        }

        // Lua gives no fixed traversal order, so sorting is what makes equal maps produce equal
        // bytes.
        entries.Sort((a, b) => CompareKeys(a.Key, b.Key));
        foreach (var (_, entry) in entries)
        {
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(Wrap(entry));
        }
    }

    /// <summary>
    /// The keys of one map are all read through the same key field, so both sides hold the same
    /// boxed type. Strings compare byte by byte, and false comes before true.
    /// </summary>
    private static int CompareKeys(object a, object b) => (a, b) switch
    {
        (byte[] x, byte[] y) => x.AsSpan().SequenceCompareTo(y),
        (long x, long y) => x.CompareTo(y),
        (bool x, bool y) => x.CompareTo(y),
        _ => 0,
    };

    /// <summary>The value at the index as the field's type: long, double, bool or byte[].</summary>
    private static object ReadScalar(LuaState state, int index, FieldDescriptor field, ScriptVm vm)
    {
        // The Lua type is checked before converting, so nothing is coerced: the string "5" is
        // refused for an int32 field. All integer and enum types must come back as long, because
        // WriteScalar unboxes exactly that.
        var type = state.Type(index);
        switch (field.FieldType)
        {
            case FieldType.Bool:
                return type == LuaType.Boolean ? state.ToBoolean(index) : throw Mismatch(field, "boolean", state.TypeName(index));
            case FieldType.Float:
                // Rounding to float here lets IsDefault judge the value that will really be
                // written: 1e-50 becomes 0 and is left out where defaults are.
                return type == LuaType.Number ? (double)(float)state.ToNumber(index) : throw Mismatch(field, "number", state.TypeName(index));
            case FieldType.Double:
                return type == LuaType.Number ? state.ToNumber(index) : throw Mismatch(field, "number", state.TypeName(index));
            case FieldType.String:
            case FieldType.Bytes:
                if (type == LuaType.String)
                    return state.ToBuffer(index, false);
                // A .NET byte array held by the script is used directly, without a copy.
                if (type == LuaType.UserData && vm.ReadObject(state, index) is byte[] array)
                    return array;
                throw Mismatch(field, "string", state.TypeName(index));
            case FieldType.Enum:
                if (type == LuaType.String)
                {
                    string name = state.ToString(index, false);
                    return (long)(field.EnumType.FindValueByName(name)?.Number
                        ?? throw new ScriptException($"{field.FullName}: '{name}' is not a value of {field.EnumType.FullName}"));
                }
                // An integer is accepted even if the enum does not define it, which matches what
                // PbcDecoder returns for unknown numbers.
                return CheckRange(field, ReadInteger(state, index, field), int.MinValue, int.MaxValue);
            case FieldType.Int32:
            case FieldType.SInt32:
            case FieldType.SFixed32:
                return CheckRange(field, ReadInteger(state, index, field), int.MinValue, int.MaxValue);
            case FieldType.UInt32:
            case FieldType.Fixed32:
                // WriteScalar later narrows to 32 bits, where 4294967296 would wrap to 0, so it is
                // refused here.
                return CheckRange(field, ReadInteger(state, index, field), 0, uint.MaxValue);
            case FieldType.UInt64:
            case FieldType.Fixed64:
                return ReadUnsigned64(state, index, field);
            case FieldType.Int64:
            case FieldType.SInt64:
            case FieldType.SFixed64:
                return ReadInteger(state, index, field);
            default:
                throw new ScriptException($"{field.FullName}: fields of type {field.FieldType} are not supported");
        }
    }

    /// <summary>
    /// Accepts a Lua float if it is a whole number: 3.0 gives 3, while 3.5 fails.
    /// </summary>
    private static long ReadInteger(LuaState state, int index, FieldDescriptor field)
    {
        if (state.Type(index) != LuaType.Number)
            throw Mismatch(field, "integer", state.TypeName(index));
        if (state.IsInteger(index))
            return state.ToInteger(index);
        double number = state.ToNumber(index);
        // The limits are -2^63 and 2^63; the upper one is excluded because long ends one below it.
        // NaN fails the Floor comparison and the infinities fail the limits.
        if (Math.Floor(number) == number && number >= -9.2233720368547758E18 && number < 9.2233720368547758E18)
            return (long)number;
        throw new ScriptException($"{field.FullName}: {number.ToString(CultureInfo.InvariantCulture)} has no integer representation");
    }

    // 64-bit unsigned values travel as Lua integers with the same bits (2^63 and above read as negative).
    private static long ReadUnsigned64(LuaState state, int index, FieldDescriptor field)
    {
        // Only floats need this path, for whole numbers from 2^63 up to 2^64, which do not fit a
        // long. The float 2^63 comes back as the smallest long, with the same bits.
        if (state.Type(index) == LuaType.Number && !state.IsInteger(index))
        {
            double number = state.ToNumber(index);
            if (Math.Floor(number) == number && number >= 0 && number < 1.8446744073709552E19)
                return unchecked((long)(ulong)number);
        }
        return ReadInteger(state, index, field);
    }

    private static long CheckRange(FieldDescriptor field, long value, long min, long max) =>
        value >= min && value <= max
            ? value
            : throw new ScriptException($"{field.FullName}: {value.ToString(CultureInfo.InvariantCulture)} is out of range for {field.FieldType}");

    /// <summary>
    /// Compares with the zero value of the type. WriteSingle asks this only for fields without
    /// presence, WriteMap for keys and scalar values.
    /// </summary>
    private static bool IsDefault(object value) => value switch
    {
        long number => number == 0,
        double number => number == 0,
        bool flag => !flag,
        byte[] bytes => bytes.Length == 0,
        _ => false,
    };

    /// <summary>
    /// Writes the bare value without a tag, so that packed lists can use it too. The double casts
    /// are needed because a boxed long can be unboxed only as long before it is narrowed.
    /// </summary>
    private static void WriteScalar(CodedOutputStream output, FieldType type, object value)
    {
        switch (type)
        {
            case FieldType.Bool:
                output.WriteBool((bool)value);
                break;
            case FieldType.Float:
                output.WriteFloat((float)(double)value);
                break;
            case FieldType.Double:
                output.WriteDouble((double)value);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                output.WriteBytes(Wrap((byte[])value));
                break;
            case FieldType.Enum:
                output.WriteEnum((int)(long)value);
                break;
            case FieldType.Int32:
                output.WriteInt32((int)(long)value);
                break;
            case FieldType.SInt32:
                output.WriteSInt32((int)(long)value);
                break;
            case FieldType.SFixed32:
                output.WriteSFixed32((int)(long)value);
                break;
            case FieldType.UInt32:
                output.WriteUInt32((uint)(long)value);
                break;
            case FieldType.Fixed32:
                output.WriteFixed32((uint)(long)value);
                break;
            case FieldType.Int64:
                output.WriteInt64((long)value);
                break;
            case FieldType.SInt64:
                output.WriteSInt64((long)value);
                break;
            case FieldType.SFixed64:
                output.WriteSFixed64((long)value);
                break;
            case FieldType.UInt64:
                // Undoes the signed view of the script: -1 is written as 18446744073709551615.
                output.WriteUInt64(unchecked((ulong)(long)value));
                break;
            case FieldType.Fixed64:
                output.WriteFixed64(unchecked((ulong)(long)value));
                break;
            default:
                throw new ScriptException($"fields of type {type} are not supported");
        }
    }

    /// <summary>
    /// The wire type of a single, unpacked value. PbcDecoder compares incoming tags with it, so a
    /// change here affects reading as well; bool, enum and the remaining integer types fall to
    /// Varint.
    /// </summary>
    internal static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Wraps the array without copying it, so it must not change before the WriteBytes call that
    /// consumes it.
    /// </summary>
    private static ByteString Wrap(byte[] bytes) => UnsafeByteOperations.UnsafeWrap(bytes);

    private static ScriptException Mismatch(FieldDescriptor field, string expected, string actual) =>
        new($"{field.FullName}: {expected} expected, got {actual}");
}
