/*
 * Swaps the static script dispatch delegate for a list's Add, passes one server frame to a codec
 * that was given no receiver, and checks that the deciphered message alone arrives in the list.
 */
using Shell.Tests.Scripting;
using Tarn.Lua;

namespace Shell.Tests.Core.Net;

/// <summary>The codec made without a message receiver of its own hands server messages to the scripts.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class CodecScriptDispatchTests
{
    [Fact]
    public void A_codec_made_on_the_client_alone_hands_messages_to_the_script_dispatch()
    {
        // The delegate is static, so the finally block restores it even when an assertion throws.
        var before = HostCallLuaFunctions.DispatchServerMsg;
        var received = new List<byte[]>();
        HostCallLuaFunctions.DispatchServerMsg = received.Add;
        try
        {
            using var codec = new Base.LuaPBChannel(new Base.TCPClient());
            var message = "hello"u8.ToArray();

            Assert.True(codec.Handle(new MemoryStream(WireFrames.Server(message))));

            Assert.Equal(message, Assert.Single(received));
        }
        finally
        {
            HostCallLuaFunctions.DispatchServerMsg = before;
        }
    }
}
