using Shell.Resources;

namespace Bench.Net;

/// <summary>The RC4 work the codec and the game server do on one frame body: a fresh key stream under the built-in key.</summary>
internal static class EchoCipher
{
    private static readonly Rc4KeySchedule BuiltIn = new(Rc4.key);

    public static void Apply(Span<byte> body) => BuiltIn.Transform(body);
}
