/*
 * Tests the Lua module pbc against the C# classes generated for the same message types: equal
 * values must give equal bytes, and input that one refuses the other must refuse. The constructor
 * installs the module, defines small Lua helpers and registers the embedded descriptor set, which
 * has to happen before a pbctest type can be used. Tests then go through Encode, RoundTrip and
 * Read, or call tryDecode directly when they expect an error as text. Message contents are passed
 * as Lua source, which the helpers load inside the script machine.
 */
using Google.Protobuf;
using Platform.Scripting;
using Platform.Tests.Scripting.Protos;

namespace Platform.Tests.Scripting;

public sealed class PbcTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so types and functions registered
    /// by one test do not reach another.
    /// </summary>
    private readonly ScriptVm _vm = new();

    public PbcTests()
    {
        PbcModule.Install(_vm);
        // The helpers prefix the given code with 'return' and load it, so tests can write tables
        // and expressions as plain text. tryDecode returns 'ok' or the error message, while the
        // others let an error travel to the host as a ScriptException.
        _vm.DoString("""
            pbc = require 'pbc'
            function register(set) pbc.register(set) end
            function encode(name, code) return pbc.encode(name, load('return ' .. code)()) end
            function roundTrip(name, bytes) return pbc.encode(name, pbc.decode(name, bytes)) end
            function decodeAndRead(name, bytes, code) local m = pbc.decode(name, bytes) return load('local m = ... return ' .. code)(m) end
            function tryDecode(name, bytes) local ok, e = pcall(pbc.decode, name, bytes) return ok and 'ok' or e end
            """, "pbc-test");
        _vm.GetFunction("register")!.Call(DescriptorSet());
    }

    public void Dispose() => _vm.Dispose();

    internal static byte[] DescriptorSet()
    {
        using var stream = typeof(PbcTests).Assembly.GetManifestResourceStream("script-protos.desc")!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// The table argument is Lua source such as "{ id = 4 }", evaluated in the script before
    /// pbc.encode sees it.
    /// </summary>
    private byte[] Encode(string name, string table) => _vm.GetFunction("encode")!.Invoke<byte[]>(name, table)!;

    private byte[] RoundTrip(string name, byte[] bytes) => _vm.GetFunction("roundTrip")!.Invoke<byte[]>(name, bytes)!;

    /// <summary>
    /// The expression sees the decoded message as m, and only its first result is returned.
    /// </summary>
    private object? Read(string name, byte[] bytes, string expression) =>
        _vm.GetFunction("decodeAndRead")!.Invoke(name, bytes, expression)[0];

    [Theory]
    [InlineData("google/protobuf/any.proto", "google.protobuf.Any")]
    [InlineData("google/protobuf/api.proto", "google.protobuf.Api")]
    [InlineData("google/protobuf/duration.proto", "google.protobuf.Duration")]
    [InlineData("google/protobuf/empty.proto", "google.protobuf.Empty")]
    [InlineData("google/protobuf/field_mask.proto", "google.protobuf.FieldMask")]
    [InlineData("google/protobuf/source_context.proto", "google.protobuf.SourceContext")]
    [InlineData("google/protobuf/struct.proto", "google.protobuf.Struct")]
    [InlineData("google/protobuf/timestamp.proto", "google.protobuf.Timestamp")]
    [InlineData("google/protobuf/type.proto", "google.protobuf.Type")]
    [InlineData("google/protobuf/wrappers.proto", "google.protobuf.Int32Value")]
    [InlineData("google/protobuf/descriptor.proto", "google.protobuf.FileDescriptorSet")]
    public void A_set_may_import_a_well_known_file_without_registering_it(string file, string type)
    {
        // The set built here holds uses.proto alone. It names the well-known file as a dependency
        // without including it, so registration succeeds only if the module can supply that file
        // itself.
        var uses = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "uses.proto", Package = "uses", Syntax = "proto3" };
        uses.Dependency.Add(file);
        var message = new Google.Protobuf.Reflection.DescriptorProto { Name = "Holder" };
        message.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto
        {
            Name = "value",
            Number = 1,
            Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message,
            TypeName = "." + type,
            Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional,
        });
        uses.MessageType.Add(message);
        var set = new Google.Protobuf.Reflection.FileDescriptorSet();
        set.File.Add(uses);

        _vm.GetFunction("register")!.Call(set.ToByteArray());
        // An empty but present message is still written: 0x0A is field 1 with wire type 2, (1 <<
        // 3) | 2, and 0x00 is its length.
        Assert.Equal(new byte[] { 0x0A, 0x00 }, Encode("uses.Holder", "{ value = {} }"));
    }

    /// <summary>
    /// Each Lua table is paired with the message it must equal. Unsigned 64-bit fields take the bit
    /// pattern of a signed Lua integer, so -1 becomes ulong.MaxValue and -2 one less.
    /// -9007199254740993 is below -2^53 and has no exact double, so a detour through floating point
    /// would change it. Zero values written out encode to nothing, floats with a whole value are
    /// accepted for integer fields, and an enum may be given by name or number.
    /// </summary>
    public static TheoryData<string, Scalars> ScalarCases => new()
    {
        { "{}", new Scalars() },
        {
            "{ i32 = -5, i64 = -9007199254740993, u32 = 4294967295, u64 = -1, s32 = -2147483648, s64 = math.mininteger, f32 = 7, f64 = -2, sf32 = -9, sf64 = math.maxinteger, fl = 1.5, db = -0.25, flag = true, text = '中文 text', data = '\\0\\255\\1', mood = 'SAD' }",
            new Scalars
            {
                I32 = -5, I64 = -9007199254740993, U32 = uint.MaxValue, U64 = ulong.MaxValue, S32 = int.MinValue, S64 = long.MinValue,
                F32 = 7, F64 = ulong.MaxValue - 1, Sf32 = -9, Sf64 = long.MaxValue, Fl = 1.5f, Db = -0.25, Flag = true, Text = "中文 text",
                Data = ByteString.CopyFrom(0, 255, 1), Mood = Mood.Sad,
            }
        },
        { "{ i32 = 0, text = '', flag = false, mood = 0, fl = 0.0 }", new Scalars() },
        { "{ mood = -3, i32 = 2147483647, db = 1e300 }", new Scalars { Mood = Mood.Gloomy, I32 = int.MaxValue, Db = 1e300 } },
        { "{ i64 = 3.0, u32 = 2.0 }", new Scalars { I64 = 3, U32 = 2 } },
    };

    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void ScalarsEncodeAsGeneratedCodeDoes(string table, Scalars expected)
    {
        var bytes = Encode("pbctest.Scalars", table);
        // The bytes are compared first, then the meaning, and last the way back through decode and
        // encode.
        Assert.Equal(expected.ToByteArray(), bytes);
        Assert.Equal(expected, Scalars.Parser.ParseFrom(bytes));
        Assert.Equal(bytes, RoundTrip("pbctest.Scalars", expected.ToByteArray()));
    }

    [Fact]
    public void DecodedScalarsReadBack()
    {
        var message = new Scalars { I32 = -5, U64 = ulong.MaxValue, F32 = uint.MaxValue, Text = "中文", Data = ByteString.CopyFrom(0, 200), Mood = Mood.Happy, Fl = 0.5f };
        var bytes = message.ToByteArray();
        Assert.Equal(-5L, Read("pbctest.Scalars", bytes, "m.i32"));
        // Lua integers are signed 64-bit, so ulong.MaxValue reads as -1, whereas uint.MaxValue
        // fits and stays 4294967295.
        Assert.Equal(-1L, Read("pbctest.Scalars", bytes, "m.u64"));
        Assert.Equal(4294967295L, Read("pbctest.Scalars", bytes, "m.f32"));
        Assert.Equal("中文", Read("pbctest.Scalars", bytes, "m.text"));
        // The bytes are turned into hex inside Lua, as byte 200 (C8) would not survive as text.
        // The outer parentheses keep gsub's string and drop its match count.
        Assert.Equal("00C8", Read("pbctest.Scalars", bytes, "(m.data:gsub('.', function(c) return string.format('%02X', c:byte()) end))"));
        Assert.Equal("HAPPY", Read("pbctest.Scalars", bytes, "m.mood"));
        Assert.Equal(0.5, Read("pbctest.Scalars", bytes, "m.fl"));
    }

    [Fact]
    public void MissingFieldsReadTheirDefaults()
    {
        // Zero bytes are a valid message in which no field is set.
        var empty = Array.Empty<byte>();
        Assert.Equal(0L, Read("pbctest.Scalars", empty, "m.i64"));
        Assert.Equal(false, Read("pbctest.Scalars", empty, "m.flag"));
        Assert.Equal(string.Empty, Read("pbctest.Scalars", empty, "m.text"));
        Assert.Equal("MOOD_UNKNOWN", Read("pbctest.Scalars", empty, "m.mood"));
        Assert.Equal(0.0, Read("pbctest.Scalars", empty, "m.db"));
        // Fields that track presence read as nil when absent, unlike the plain scalars above,
        // which give a zero value.
        Assert.Equal(true, Read("pbctest.Outer", empty, "m.inner == nil and m.word == nil and m.maybe == nil"));
        Assert.Equal(0L, Read("pbctest.Outer", empty, "#m.items + #m.packed_numbers + (next(m.counts) and 1 or 0)"));
        // rawget bypasses the metatable, so this shows that the default is supplied on reading and
        // not stored in the decoded table.
        Assert.Equal(true, Read("pbctest.Scalars", empty, "rawget(m, 'i32') == nil"));
    }

    /// <summary>
    /// Number and Maybe are set to 0 on purpose: both track presence, so an explicit zero must be
    /// written and read back as 0, not nil. Map keys are added in ascending order, which the
    /// encoding test relies on.
    /// </summary>
    private static Outer SampleOuter()
    {
        var outer = new Outer
        {
            Inner = new Inner { Id = 1, Name = "one", Child = new Inner { Id = 2, Child = new Inner { Name = "deep" } } },
            Number = 0,
            Maybe = 0,
        };
        outer.PackedNumbers.Add([1, -1, 300, int.MaxValue]);
        outer.PlainNumbers.Add([5, -6]);
        outer.Names.Add(["a", "", "中文"]);
        outer.Items.Add([new Inner { Id = 10 }, new Inner(), new Inner { Name = "x" }]);
        outer.Moods.Add([Mood.Happy, Mood.Gloomy, Mood.Unknown]);
        outer.Counts.Add("a", 1);
        outer.Counts.Add("b", 0);
        outer.ById.Add(1, new Inner { Name = "first" });
        outer.ById.Add(7, new Inner());
        outer.Weights.Add([0.5, -1]);
        outer.Blobs.Add([ByteString.CopyFrom(0, 1), ByteString.Empty]);
        outer.Zigzags.Add([-1, long.MinValue]);
        return outer;
    }

    [Fact]
    public void NestedRepeatedPackedAndMapsEncodeAsGeneratedCodeDoes()
    {
        // The maps are written here in the reverse order of SampleOuter, and Lua does not keep the
        // order of such keys. The bytes match only if the encoder puts keys in order, a before b
        // and 1 before 7. Moods mixes a name with numbers: -3 is Gloomy and 0 is Unknown.
        var bytes = Encode("pbctest.Outer", """
            {
              inner = { id = 1, name = 'one', child = { id = 2, child = { name = 'deep' } } },
              number = 0, maybe = 0,
              packed_numbers = { 1, -1, 300, 2147483647 },
              plain_numbers = { 5, -6 },
              names = { 'a', '', '中文' },
              items = { { id = 10 }, {}, { name = 'x' } },
              moods = { 'HAPPY', -3, 0 },
              counts = { b = 0, a = 1 },
              by_id = { [7] = {}, [1] = { name = 'first' } },
              weights = { 0.5, -1 },
              blobs = { '\0\1', '' },
              zigzags = { -1, math.mininteger },
            }
            """);
        Assert.Equal(SampleOuter().ToByteArray(), bytes);
    }

    [Fact]
    public void GeneratedBytesDecodeAndEncodeBackUnchanged()
    {
        var bytes = SampleOuter().ToByteArray();
        Assert.Equal(bytes, RoundTrip("pbctest.Outer", bytes));
        Assert.Equal("deep", Read("pbctest.Outer", bytes, "m.inner.child.child.name"));
        // Lua lists start at 1, so index 3 is the third number added, 300.
        Assert.Equal(300L, Read("pbctest.Outer", bytes, "m.packed_numbers[3]"));
        Assert.Equal(-6L, Read("pbctest.Outer", bytes, "m.plain_numbers[2]"));
        Assert.Equal("GLOOMY", Read("pbctest.Outer", bytes, "m.moods[2]"));
        Assert.Equal(0L, Read("pbctest.Outer", bytes, "m.counts.b"));
        Assert.Equal("first", Read("pbctest.Outer", bytes, "m.by_id[1].name"));
        Assert.Equal(0L, Read("pbctest.Outer", bytes, "m.number"));
        Assert.Equal(3L, Read("pbctest.Outer", bytes, "#m.items"));
    }

    [Fact]
    public void PackedFieldWrittenUnpackedAndTheReverseAreRead()
    {
        // Writes each field in the form its schema does not use: packed field 2 as two separate
        // varints, 4 and 5, and unpacked field 3 as one length-delimited run holding 7 and 8.
        using var buffer = new MemoryStream();
        using var output = new CodedOutputStream(buffer);
        output.WriteTag(2, WireFormat.WireType.Varint);
        output.WriteInt32(4);
        output.WriteTag(2, WireFormat.WireType.Varint);
        output.WriteInt32(5);
        output.WriteTag(3, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(7, 8));
        // CodedOutputStream buffers its output, so without the flush the memory stream would not
        // yet hold these bytes.
        output.Flush();
        var bytes = buffer.ToArray();

        var expected = new Outer();
        expected.PackedNumbers.Add([4, 5]);
        expected.PlainNumbers.Add([7, 8]);
        Assert.Equal(expected, Outer.Parser.ParseFrom(bytes));
        // Reading accepts either form, but encoding goes back to the form the schema declares.
        Assert.Equal(expected.ToByteArray(), RoundTrip("pbctest.Outer", bytes));
    }

    [Fact]
    public void UnknownFieldsAreSkipped()
    {
        // This type shares fields with Outer and adds others of text, fixed, message, float and
        // repeated kinds, so the decoder has to step over several wire types.
        var newer = new OuterWithExtras
        {
            Inner = new Inner { Id = 3 },
            ExtraText = "later",
            ExtraFixed = 99,
            ExtraMessage = new Inner { Name = "ignored" },
            ExtraFloat = 2.5f,
        };
        newer.PackedNumbers.Add([1, 2]);
        newer.ExtraNumbers.Add([9, 9]);

        var known = new Outer { Inner = new Inner { Id = 3 } };
        known.PackedNumbers.Add([1, 2]);
        // The extras are dropped on decoding, so the re-encoded bytes equal those of a message
        // that never had them.
        Assert.Equal(known.ToByteArray(), RoundTrip("pbctest.Outer", newer.ToByteArray()));
        Assert.Equal(true, Read("pbctest.Outer", newer.ToByteArray(), "m.extra_text == nil and rawget(m, 'extra_message') == nil"));
    }

    [Fact]
    public void LastOneofMemberWinsAndSingularMessagesMerge()
    {
        var first = new Outer { Word = "w", Inner = new Inner { Id = 1 } };
        var second = new Outer { Number = 5, Inner = new Inner { Name = "n" } };
        // Joining two encodings is protobuf's way of merging messages. Word comes first and Number
        // later in the same oneof, so Number stays and Word is cleared, while Inner keeps Id 1
        // from the first part and gains Name 'n' from the second.
        byte[] both = [.. first.ToByteArray(), .. second.ToByteArray()];
        var expected = Outer.Parser.ParseFrom(both);
        Assert.Equal(expected.ToByteArray(), RoundTrip("pbctest.Outer", both));
        Assert.Equal(true, Read("pbctest.Outer", both, "m.word == nil and m.number == 5 and m.inner.id == 1 and m.inner.name == 'n'"));
    }

    [Fact]
    public void TruncatedInputIsAScriptError()
    {
        var bytes = SampleOuter().ToByteArray();
        var tryDecode = _vm.GetFunction("tryDecode")!;
        int errors = 0;
        // Tries each proper prefix, from empty to one byte short. A prefix that ends between two
        // top-level fields is a valid message, so only a majority of errors is required below, not
        // an error each time.
        for (int length = 0; length < bytes.Length; length++)
        {
            var result = tryDecode.Invoke<string>("pbctest.Outer", bytes[..length]);
            if (result != "ok")
            {
                Assert.Contains("pbc.decode: pbctest.Outer:", result);
                errors++;
            }
        }
        Assert.True(errors > bytes.Length / 2);
        Assert.Equal(0, _vm.StackTop);

        // Five bytes end inside the first nested message. Without pcall the error reaches the
        // host, prefixed with the chunk that holds the helper.
        var error = Assert.Throws<ScriptException>(() => Read("pbctest.Outer", bytes[..5], "m"));
        Assert.StartsWith("pbc-test:", error.Message);
        Assert.Contains("pbc.decode", error.Message);
        Assert.Equal(0, _vm.StackTop);
    }

    /// <summary>
    /// Each row gives a type, a Lua table and a part of the expected error. 2147483648 is one above
    /// int.MaxValue, and 1.5 is refused where the whole-valued float 3.0 is accepted.
    /// </summary>
    [Theory]
    [InlineData("pbctest.Nope", "{}", "unknown message type 'pbctest.Nope'")]
    [InlineData("pbctest.Scalars", "{ i32 = 'x' }", "pbctest.Scalars.i32: integer expected, got string")]
    [InlineData("pbctest.Scalars", "{ i32 = 2147483648 }", "out of range")]
    [InlineData("pbctest.Scalars", "{ u32 = -1 }", "out of range")]
    [InlineData("pbctest.Scalars", "{ i64 = 1.5 }", "no integer representation")]
    [InlineData("pbctest.Scalars", "{ mood = 'ANGRY' }", "'ANGRY' is not a value of pbctest.Mood")]
    [InlineData("pbctest.Scalars", "{ flag = 1 }", "boolean expected")]
    [InlineData("pbctest.Outer", "{ inner = 5 }", "table expected, got number")]
    [InlineData("pbctest.Outer", "{ names = 'a' }", "list")]
    [InlineData("pbctest.Outer", "{ counts = { [1] = 2 } }", "string expected, got number")]
    public void BadTablesAreScriptErrors(string name, string table, string message)
    {
        var error = Assert.Throws<ScriptException>(() => Encode(name, table));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void SelfReferencingTableIsAnErrorNotAnOverflow()
    {
        // The table is its own child, so encoding would recurse without end; a depth limit stops
        // it with an error the script host can report.
        var error = Assert.Throws<ScriptException>(() =>
            _vm.DoString("local t = { id = 1 } t.child = t return pbc.encode('pbctest.Inner', t)", "loop"));
        Assert.Contains("nested deeper", error.Message);
    }

    [Fact]
    public void RegisterRejectsGarbageAndTakesByteArrays()
    {
        Assert.Throws<ScriptException>(() => _vm.DoString("pbc.register('\\255\\255\\255')", "bad"));
        var module = PbcModule.Install(_vm);
        // The same set is already registered by the constructor, so this also requires that
        // registering it again is accepted.
        module.Register(DescriptorSet());
        _vm.RegisterFunction("Host.Set", new Func<byte[]>(DescriptorSet));
        // The expression runs while the arguments of pbc.encode are evaluated, so the set returned
        // by the host function is registered before the encoding starts.
        Assert.Equal(new Inner { Id = 4 }.ToByteArray(),
            _vm.GetFunction("encode")!.Invoke<byte[]>("pbctest.Inner", "(function() pbc.register(Host.Set()) return { id = 4 } end)()"));
    }

    [Fact]
    public void DecodeTakesAHostByteArray()
    {
        var bytes = new Inner { Name = "from host" }.ToByteArray();
        // Here the script receives the array as the result of a host function and hands it to
        // pbc.decode unchanged.
        _vm.RegisterFunction("Host.Bytes", new Func<byte[]>(() => bytes));
        Assert.Equal("from host", _vm.DoString("return pbc.decode('pbctest.Inner', Host.Bytes()).name", "t")[0]);
    }

    /// <summary>
    /// Each row breaks one rule of UTF-8. C0 AF is a two-byte form of 0x2F, which fits in one byte;
    /// ED A0 80 would be U+D800; E4 B8 lacks the third byte its lead announces; F4 90 80 80 would
    /// be U+110000.
    /// </summary>
    public static TheoryData<string, byte[]> InvalidUtf8 => new()
    {
        { "overlong slash", [0xC0, 0xAF] },
        { "lone continuation byte", [(byte)'a', 0x80] },
        { "encoded surrogate", [0xED, 0xA0, 0x80] },
        { "sequence cut short", [0xE4, 0xB8] },
        { "past U+10FFFF", [0xF4, 0x90, 0x80, 0x80] },
        { "byte 0xFF", [0xFF] },
    };

    // A string field holding these bytes, alone and at each depth where strings sit.
    private static IEnumerable<(string Message, MessageParser Parser, byte[] Bytes)> StringPlaces(byte[] text) =>
    [
        ("pbctest.Scalars", Scalars.Parser, Field(14, text)),
        ("pbctest.Outer", Outer.Parser, Field(1, Field(2, text))),
        ("pbctest.Outer", Outer.Parser, Field(4, text)),
        ("pbctest.Outer", Outer.Parser, Field(7, [.. Field(1, text), 0x10, 0x01])),
        ("pbctest.Outer", Outer.Parser, Field(9, text)),
    ];

    /// <summary>
    /// Builds a length-delimited field with a one-byte tag and a one-byte length, so the number
    /// must be at most 15 and the payload under 128 bytes. Field 14 gives (14 &lt;&lt; 3) | 2 =
    /// 114, or 0x72; field 16 would already need a two-byte tag.
    /// </summary>
    private static byte[] Field(int number, byte[] payload) => [(byte)((number << 3) | 2), (byte)payload.Length, .. payload];

    [Theory]
    [MemberData(nameof(InvalidUtf8))]
    public void InvalidUtf8InAStringIsRefusedAsTheGeneratedParserRefusesIt(string name, byte[] text)
    {
        var tryDecode = _vm.GetFunction("tryDecode")!;
        foreach (var (message, parser, bytes) in StringPlaces(text))
        {
            // The generated parser is checked first, so a row it accepted would fail here instead
            // of setting a wrong expectation for pbc.decode.
            Assert.ThrowsAny<Exception>(() => parser.ParseFrom(bytes));
            var result = tryDecode.Invoke<string>(message, bytes);
            Assert.True(result is not null && result.Contains("invalid UTF-8"), $"{name} in {message} {Convert.ToHexString(bytes)}: {result}");

            // The same bytes in a bytes field are nothing to refuse.
            Assert.Equal(text, Scalars.Parser.ParseFrom(Field(15, text)).Data.ToByteArray());
            Assert.Equal("ok", tryDecode.Invoke<string>("pbctest.Scalars", Field(15, text)));
        }

        Assert.Equal(0, _vm.StackTop);
    }

    [Fact]
    public void WellFormedUtf8StringsAreReadAtEveryPlace()
    {
        // Mixes sequences of one, two, three and four bytes, 14 bytes in all, which stays within
        // the limit of Field even when nested.
        var text = System.Text.Encoding.UTF8.GetBytes("中文 é \U0001F600");
        foreach (var (message, parser, bytes) in StringPlaces(text))
        {
            // Throws, and so fails the test, if the bytes built for this place are not a valid
            // message.
            parser.ParseFrom(bytes);
            Assert.Equal("ok", _vm.GetFunction("tryDecode")!.Invoke<string>(message, bytes));
        }
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type. 0x0F is 15, field 1 with type 7. A6 06
    /// is the varint 38 + 6 * 128 = 806, field 100 with type 6. A3 06 and A4 06 are 803 and 804,
    /// which open and close group 100, while A4 07 is 932 and closes group 116. The last column
    /// says whether the bytes are accepted.
    /// </summary>
    public static TheoryData<string, byte[], bool> SkippedFields => new()
    {
        { "known number, wire type 7", [0x0F], false },
        { "unknown number, wire type 6", [0xA6, 0x06], false },
        { "wire type 7 inside a group", [0xA3, 0x06, 0x0F, 0xA4, 0x06], false },
        { "group closed by another number", [0xA3, 0x06, 0x08, 0x01, 0xA4, 0x07], false },
        { "group never closed", [0xA3, 0x06, 0x08, 0x01], false },
        { "group holding a varint", [0xA3, 0x06, 0x08, 0x01, 0xA4, 0x06], true },
        { "known number, fixed32 where a varint belongs", [0x0D, 1, 2, 3, 4], true },
    };

    [Theory]
    [MemberData(nameof(SkippedFields))]
    public void SkippedFieldsAreCheckedAsTheGeneratedParserChecksThem(string name, byte[] bytes, bool accepted)
    {
        var generated = Record.Exception(() => Inner.Parser.ParseFrom(bytes)) is null;
        // Confirms the table's last column against the generated parser before pbc.decode is held
        // to it.
        Assert.Equal(accepted, generated);
        var result = _vm.GetFunction("tryDecode")!.Invoke<string>("pbctest.Inner", bytes);
        Assert.True(accepted == (result == "ok"), $"{name}: {result}");
    }
}
