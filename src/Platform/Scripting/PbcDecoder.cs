/*
 * Turns protocol-buffers bytes into a Lua table on top of the script stack, driven by a message
 * descriptor instead of generated classes. Decode opens the stream, and DecodeMessage loops over
 * its tags, sending each field to the map, list or singular branch; nested messages recurse on a
 * stream of their own. New tables and the defaults of incomplete map entries come from
 * PbcDefaults, wire types and the depth limit from PbcEncoder. PushField, PushValue and PushScalar
 * each leave one value on the stack, which their caller must store or pop.
 */
using System.Runtime.InteropServices;
using System.Text.Unicode;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Platform.Scripting;

/// <summary>
/// Reads a protocol-buffers message into a script table, as generated code parses: unknown fields and
/// fields of an unexpected wire type are skipped, a packed or unpacked repeated scalar is read either way,
/// a repeated singular message merges, the last member of a oneof wins. Truncated or malformed input is an
/// error.
/// </summary>
internal sealed class PbcDecoder
{
    private readonly PbcDefaults _defaults;

    internal PbcDecoder(PbcDefaults defaults) => _defaults = defaults;

    /// <summary>Pushes the decoded table.</summary>
    internal void Decode(LuaState state, byte[] bytes, MessageDescriptor message)
    {
        // Parser errors become a ScriptException that starts with the outermost message's name,
        // even when the bad bytes lie in a nested message.
        try
        {
            using var input = new CodedInputStream(bytes);
            DecodeMessage(state, input, message, 0, existing: false);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidDataException)
        {
            throw new ScriptException($"{message.FullName}: {e.Message}");
        }
    }

    /// <summary>
    /// Leaves the message's table on top of the stack. With existing set, the caller has already
    /// put that table there and the fields read are merged into it; otherwise a new one is pushed
    /// first.
    /// </summary>
    private void DecodeMessage(LuaState state, CodedInputStream input, MessageDescriptor message, int depth, bool existing)
    {
        // The outermost message has depth 0, so 100 nested levels pass and the next one fails. The
        // count is kept here because each nested message is read from a new stream that knows
        // nothing of its parents.
        if (depth > PbcEncoder.MaxDepth)
            throw new ScriptException($"{message.FullName}: messages nested deeper than {PbcEncoder.MaxDepth}");
        // Each open level keeps its table and working values on the Lua stack, so room is reserved
        // before the level pushes anything.
        if (!state.CheckStack(8))
            throw new ScriptException("script stack overflow");
        if (!existing)
            _defaults.PushNewTable(state, message);
        // An absolute index stays valid while names and values are pushed above the table.
        int table = state.AbsIndex(-1);

        uint tag;
        // ReadTag returns 0 only at the end of the stream; a tag with field number 0 makes it
        // throw.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = message.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (field is null || field.FieldType == FieldType.Group)
            {
                Skip(input, tag, depth);
                continue;
            }
            var expected = PbcEncoder.WireTypeOf(field.FieldType);

            if (field.IsMap)
            {
                if (wire != WireFormat.WireType.LengthDelimited)
                {
                    Skip(input, tag, depth);
                    continue;
                }
                PushField(state, table, field);
                using (var entry = Sub(input))
                {
                    ReadMapEntry(state, entry, field, depth);
                }

                state.Pop(1);
            }
            else if (field.IsRepeated)
            {
                // A length-delimited field whose elements are not length-delimited themselves must
                // be a packed run. A repeated int32 arriving this way is packed, while a repeated
                // string arriving this way is a single element.
                bool packed = wire == WireFormat.WireType.LengthDelimited && expected != WireFormat.WireType.LengthDelimited;
                if (!packed && wire != expected)
                {
                    Skip(input, tag, depth);
                    continue;
                }
                PushField(state, table, field);
                int list = state.AbsIndex(-1);
                // Elements of one list may be spread over several fields, so appending goes on
                // from the current length: after a run of three values the next one lands at index
                // 4.
                long count = state.RawLen(list);
                if (packed)
                {
                    using var values = Sub(input);
                    // Packed values carry no tags, so the end of the sub-stream is what ends the
                    // run.
                    while (!values.IsAtEnd)
                    {
                        PushScalar(state, values, field);
                        state.RawSetInteger(list, ++count);
                    }
                }
                else
                {
                    PushValue(state, input, field, depth);
                    state.RawSetInteger(list, ++count);
                }
                state.Pop(1);
            }
            else
            {
                if (wire != expected)
                {
                    Skip(input, tag, depth);
                    continue;
                }
                // Clearing the other members first makes the last one win, and a message member
                // that comes back after another member starts afresh instead of merging. A proto3
                // optional field has only a synthetic oneof, for which RealContainingOneof is
                // null.
                if (field.RealContainingOneof is { } oneof)
                {
                    foreach (var member in oneof.Fields.Where(member => member != field))
                    {
                        state.PushString(member.Name);
                        state.PushNil();
                        state.RawSet(table);
                    }
                }
                state.PushString(field.Name);
                // RawGet swaps the name for the stored value, while for a scalar the test stops
                // before it and the name stays. Either way one slot is left, which the Pop after
                // this block removes.
                if (field.FieldType == FieldType.Message && state.RawGet(table) == LuaType.Table)
                {
                    // A singular message seen again merges into the first, as generated code does.
                    using (var sub = Sub(input))
                    {
                        // The table fetched by RawGet is on top of the stack, where DecodeMessage
                        // expects an existing one. It is changed in place, so it need not be
                        // stored again.
                        DecodeMessage(state, sub, field.MessageType, depth + 1, existing: true);
                    }

                    state.Pop(1);
                    continue;
                }
                state.Pop(1);
                // The name goes below the value because RawSet takes both; a scalar seen twice is
                // simply overwritten.
                state.PushString(field.Name);
                PushValue(state, input, field, depth);
                state.RawSet(table);
            }
        }
    }

    /// <summary>
    /// Expects the map's table on top of the stack and leaves it there with one entry added. A key
    /// that is already in the map gets the new value.
    /// </summary>
    private void ReadMapEntry(LuaState state, CodedInputStream entry, FieldDescriptor field, int depth)
    {
        int map = state.AbsIndex(-1);
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        int top = state.GetTop();
        bool haveKey = false, haveValue = false;
        // Two nil placeholders reserve top + 1 for the key and top + 2 for the value, so the two
        // may arrive in either order and still lie as RawSet needs them.
        state.PushNil();
        state.PushNil();
        uint tag;
        while ((tag = entry.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target is null || WireFormat.GetTagWireType(tag) != PbcEncoder.WireTypeOf(target.FieldType))
            {
                Skip(entry, tag, depth);
                continue;
            }
            PushValue(state, entry, target, depth);
            // Replace moves the pushed value into its slot and pops it, so a key or value repeated
            // within the entry overwrites the earlier one.
            state.Replace(number == 1 ? top + 1 : top + 2);
            haveKey |= number == 1;
            haveValue |= number == 2;
        }
        // An entry may leave out a key or value that equals its default: an empty entry of a map
        // from int32 to string sets key 0 to the empty string. A key left nil would make RawSet
        // fail.
        if (!haveKey)
        {
            _defaults.PushDefault(state, keyField);
            state.Replace(top + 1);
        }
        if (!haveValue)
        {
            // A missing message value becomes a new table, since storing nil would drop the entry
            // from the map.
            if (valueField.FieldType == FieldType.Message)
                _defaults.PushNewTable(state, valueField.MessageType);
            else
                _defaults.PushDefault(state, valueField);
            state.Replace(top + 2);
        }
        state.RawSet(map);
    }

    private void PushValue(LuaState state, CodedInputStream input, FieldDescriptor field, int depth)
    {
        if (field.FieldType == FieldType.Message)
        {
            using var sub = Sub(input);
            DecodeMessage(state, sub, field.MessageType, depth + 1, existing: false);
        }
        else
        {
            PushScalar(state, input, field);
        }
    }

    /// <summary>
    /// Reads one value without its tag, so it serves tagged fields, packed runs and map entries
    /// alike.
    /// </summary>
    private static void PushScalar(LuaState state, CodedInputStream input, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Bool:
                state.PushBoolean(input.ReadBool());
                break;
            case FieldType.Float:
                state.PushNumber(input.ReadFloat());
                break;
            case FieldType.Double:
                state.PushNumber(input.ReadDouble());
                break;
            case FieldType.String:
                var text = input.ReadBytes();
                // Generated parsers refuse a string field that is not well-formed UTF-8; so does this reader.
                if (!Utf8.IsValid(text.Span))
                    throw new ScriptException($"{field.FullName}: string field holds invalid UTF-8");
                state.PushBuffer(ArrayOf(text));
                break;
            case FieldType.Bytes:
                state.PushBuffer(ArrayOf(input.ReadBytes()));
                break;
            case FieldType.Enum:
                // A number the enum does not define stays an integer; PbcEncoder accepts names and
                // integers, so both forms can be written back.
                int number = input.ReadEnum();
                if (field.EnumType.FindValueByNumber(number) is { } value)
                    state.PushString(value.Name);
                else
                    state.PushInteger(number);
                break;
            case FieldType.Int32:
                state.PushInteger(input.ReadInt32());
                break;
            case FieldType.SInt32:
                state.PushInteger(input.ReadSInt32());
                break;
            case FieldType.SFixed32:
                state.PushInteger(input.ReadSFixed32());
                break;
            case FieldType.UInt32:
                state.PushInteger(input.ReadUInt32());
                break;
            case FieldType.Fixed32:
                state.PushInteger(input.ReadFixed32());
                break;
            case FieldType.Int64:
                state.PushInteger(input.ReadInt64());
                break;
            case FieldType.SInt64:
                state.PushInteger(input.ReadSInt64());
                break;
            case FieldType.SFixed64:
                state.PushInteger(input.ReadSFixed64());
                break;
            case FieldType.UInt64:
                // Lua integers are signed 64-bit, so the bits are kept and the largest value,
                // 18446744073709551615, reads as -1.
                state.PushInteger(unchecked((long)input.ReadUInt64()));
                break;
            case FieldType.Fixed64:
                state.PushInteger(unchecked((long)input.ReadFixed64()));
                break;
            default:
                throw new ScriptException($"{field.FullName}: fields of type {field.FieldType} are not supported");
        }
    }

    /// <summary>
    /// Leaves the field's list or map table on top of the stack, creating and storing an empty one
    /// if the raw read finds no table.
    /// </summary>
    private static void PushField(LuaState state, int table, FieldDescriptor field)
    {
        state.PushString(field.Name);
        if (state.RawGet(table) == LuaType.Table)
            return;
        state.Pop(1);
        state.NewTable();
        state.PushString(field.Name);
        // RawSet consumes the name and this copy, which leaves the table itself on top for the
        // caller.
        state.PushCopy(-2);
        state.RawSet(table);
    }

    // Skips the field just read. A wire type that does not exist is an error, inside a group as well, as the
    // generated parser has it; the stream's own skip would pass over it.
    private static void Skip(CodedInputStream input, uint tag, int depth)
    {
        var wire = WireFormat.GetTagWireType(tag);
        // Three bits hold the wire type and Fixed32 is 5, the highest defined, so this refuses 6
        // and 7.
        if ((int)wire > (int)WireFormat.WireType.Fixed32)
            throw new InvalidDataException("Protocol message contained a tag with an invalid wire type.");
        if (wire != WireFormat.WireType.StartGroup)
        {
            // SkipLastField acts on the tag the stream read last, so Skip must be called before
            // anything else is read from it.
            input.SkipLastField();
            return;
        }
        // Groups count on from the depth of the message that holds them, which bounds this
        // recursion too.
        if (depth > PbcEncoder.MaxDepth)
            throw new InvalidDataException($"Protocol message groups nested deeper than {PbcEncoder.MaxDepth}.");
        var number = WireFormat.GetTagFieldNumber(tag);
        uint inner;
        while ((inner = input.ReadTag()) != 0)
        {
            if (WireFormat.GetTagWireType(inner) == WireFormat.WireType.EndGroup)
            {
                // A group opened by field 3 can be closed only by an end tag of field 3.
                if (WireFormat.GetTagFieldNumber(inner) != number)
                    throw new InvalidDataException("Protocol message end-group tag did not match expected tag.");
                return;
            }
            Skip(input, inner, depth + 1);
        }
        throw new InvalidDataException("Protocol message ended inside a group.");
    }

    // A length-delimited field's bytes as a stream of their own.
    private static CodedInputStream Sub(CodedInputStream input)
    {
        // ReadBytes moves the parent past the whole field and throws if it is cut short. The new
        // stream ends with the field, so the loops over it stop there.
        var bytes = input.ReadBytes();
        return MemoryMarshal.TryGetArray(bytes.Memory, out var segment) && segment.Array is not null
            ? new CodedInputStream(segment.Array, segment.Offset, segment.Count)
            : new CodedInputStream(bytes.ToByteArray());
    }

    /// <summary>
    /// Hands out the ByteString's own array when it spans exactly the content, and a copy
    /// otherwise. Callers must only read the result.
    /// </summary>
    private static byte[] ArrayOf(ByteString bytes) =>
        MemoryMarshal.TryGetArray(bytes.Memory, out var segment) && segment.Array is not null && segment.Offset == 0 && segment.Count == segment.Array.Length
            ? segment.Array
            : bytes.ToByteArray();
}
