/*
 * Checks that byte arrays and text cross between the host and Lua without loss, in both
 * directions. Lua strings are plain byte sequences, so a byte array must arrive unchanged while a
 * .NET string must arrive as UTF-8; the .NET type on the host's side decides which applies. The
 * constructor loads small script functions that the tests call through delegates, function handles
 * or further scripts. Among them, describe spells a string's bytes in hex, which shows what Lua
 * really holds, apart from how results are converted back.
 */
using System.Text;
using Platform.Scripting;

namespace Platform.Tests.Scripting;

[Collection(SampleApiCollection.Name)]
public sealed class ByteStringTests : IDisposable
{
    private readonly ScriptVm _vm = new();

    public ByteStringTests()
    {
        _vm.DoString("""
            function echo(b) return b end
            function describe(b)
              local parts = {}
              for i = 1, #b do parts[i] = string.format('%02X', b:byte(i)) end
              return table.concat(parts)
            end
            function allBytes() local t = {} for i = 0, 255 do t[#t + 1] = string.char(i) end return table.concat(t) end
            function length(s) return #s end
            """, "bytes");
    }

    /// <summary>
    /// This and TextEcho are both bound to the same script function, echo; only the delegate's
    /// types make one carry raw bytes and the other text.
    /// </summary>
    public delegate byte[]? BytesEcho(byte[]? bytes);

    public delegate string? TextEcho(string? text);

    /// <summary>
    /// Covers the 256 byte values, zeros alone and inside text, bytes that are not valid UTF-8, an
    /// empty array and valid multi-byte text. A detour through a .NET string would spoil the
    /// invalid sequence, and zero-terminated copying would cut the ones with zeros.
    /// </summary>
    public static TheoryData<byte[]> Payloads => new()
    {
        Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(),
        new byte[] { 0, 0, 0 },
        new byte[] { 0x41, 0x00, 0x42 },
        new byte[] { 0xC3, 0x28, 0xFF, 0xFE, 0xED, 0xA0, 0x80 },
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("中文テスト한국어"),
    };

    public void Dispose() => _vm.Dispose();

    [Theory]
    [MemberData(nameof(Payloads))]
    public void BytesRoundTripThroughAScriptFunction(byte[] payload)
    {
        var echo = _vm.GetDelegate<BytesEcho>("echo")!;
        Assert.Equal(payload, echo(payload));
        // A round trip alone could hide two errors that cancel out, so the bytes and the length
        // are also checked as Lua sees them.
        Assert.Equal(Convert.ToHexString(payload), _vm.GetFunction("describe")!.Invoke<string>(payload));
        Assert.Equal(payload.Length, _vm.GetFunction("length")!.Invoke<int>(payload));
    }

    [Fact]
    public void ScriptStringOfEveryByteComesBackExact()
    {
        var bytes = _vm.GetFunction("allBytes")!.Invoke<byte[]>();
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), bytes);
    }

    [Theory]
    [InlineData("中文テスト한국어")]
    [InlineData("emoji 😀 and ascii")]
    [InlineData("")]
    public void TextGoesAsUtf8(string text)
    {
        Assert.Equal(text, _vm.GetDelegate<TextEcho>("echo")!(text));
        // Lua's length counts UTF-8 bytes, not .NET characters: the emoji line has 18 UTF-16 units
        // but 20 bytes.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), _vm.GetFunction("length")!.Invoke<int>(text));
        Assert.Equal(Convert.ToHexString(Encoding.UTF8.GetBytes(text)), _vm.GetFunction("describe")!.Invoke<string>(text));
    }

    [Fact]
    public void ScriptStringToAHostByteArrayParameterIsExact()
    {
        byte[]? received = null;
        _vm.RegisterFunction("Host.Take", new Action<byte[]>(b => received = b));
        _vm.DoString("Host.Take(allBytes()) ", "t");
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), received);
        // The C# escape leaves a backslash and a 0 for Lua, which turns them into one zero byte
        // between a and b.
        _vm.DoString("Host.Take('a\\0b')", "t");
        Assert.Equal(new byte[] { 0x61, 0, 0x62 }, received);
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void EveryByteArrayTheHostHandsOverIsALuaStringOfItsBytes(byte[] payload)
    {
        _vm.RegisterTypes([typeof(SampleApi), typeof(SampleBytesSink)]);
        _vm.RegisterFunction("Host.Bytes", new Func<byte[]>(() => payload));
        // LastBytes is static and so shared with any other test that uses SampleApi; it must be
        // set before the script reads it.
        SampleApi.LastBytes = payload;
        _vm.SetValue("payload", payload);
        var hex = Convert.ToHexString(payload);
        var api = "Platform.Tests.Scripting.SampleApi";

        // A registered function's result, a static method's result, a property, out arguments, callbacks' arguments.
        var results = _vm.DoString($$"""
            local got = {}
            local function check(b) got[#got + 1] = type(b) == 'string' and describe(b) or type(b) end
            check(Host.Bytes())
            check({{api}}.Echo(payload))
            check({{api}}.LastBytes)
            local head, tail = {{api}}.Halves(payload)
            got[#got + 1] = type(head) == 'string' and type(tail) == 'string' and describe(head .. tail) or 'not strings'
            {{api}}.Deliver(payload, check)
            {{api}}.DeliverTo(payload, check)
            return table.unpack(got)
            """, "t");

        // Three direct checks, the joined halves and two callbacks make six entries. An array that
        // arrived as a host object would leave its Lua type name instead of the hex.
        Assert.Equal(Enumerable.Repeat<object?>(hex, 6), results);
    }

    [Fact]
    public void HostTextParameterAndResultAreUtf8()
    {
        _vm.RegisterFunction("Host.Decorate", new Func<string, string>(s => $"[{s}:{s.Length}]"));
        // The host sees two characters, so Length is 2. Back in Lua the same result is 10 bytes
        // long: 6 for the two characters and 4 for the brackets, colon and digit.
        Assert.Equal("[中文:2]", _vm.DoString("return Host.Decorate('中文')", "t")[0]);
        Assert.Equal(10L, _vm.DoString("return #Host.Decorate('中文')", "t")[0]);
    }
}
