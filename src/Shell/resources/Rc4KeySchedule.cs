namespace Shell.Resources;

/// <summary>
/// One RC4 key's cipher state right after its key schedule, worked out once. Every use starts from a copy of it
/// on the stack, so each call gives the bytes of a fresh state (the same as <see cref="Rc4.rc4_go"/>) without
/// scheduling the key again and without allocating. Never changed after construction: one instance serves
/// any number of threads.
/// </summary>
public sealed class Rc4KeySchedule
{
    private readonly byte[] _state = new byte[Rc4.StateSize];

    /// <param name="key">The key; only its first 256 bytes take part, as in the key schedule itself.</param>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public Rc4KeySchedule(ReadOnlySpan<byte> key)
    {
        Rc4.Schedule(key, _state);
    }

    /// <summary>XORs <paramref name="data"/> in place with the key stream.</summary>
    public void Transform(Span<byte> data) => Transform(data, data);

    /// <summary>
    /// Writes <paramref name="source"/> XORed with the key stream to <paramref name="destination"/>; the two are the
    /// same span or do not overlap.
    /// </summary>
    /// <exception cref="ArgumentException">The destination is shorter than the source.</exception>
    public void Transform(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        Span<byte> state = stackalloc byte[Rc4.StateSize];
        _state.CopyTo(state);
        Rc4.Generate(state, source, destination);
    }
}
