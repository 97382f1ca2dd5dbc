using System.Buffers.Binary;
using Shell.Resources;

namespace Base;

/// <summary>
/// The frame codec of the game-server connection. A frame is a little-endian 32-bit total length that counts
/// its own 4 bytes, then the body enciphered with RC4 under the connection key (a fresh key stream per frame).
/// Bodies the client sends end with one counter byte; bodies the server sends are the message alone.
/// Steady traffic allocates only the array of each received message: the key's schedule is kept, a frame is
/// sent from one reused buffer, and a received frame is copied once, out of the receive ring into that array.
/// </summary>
public class LuaPBChannel : IPBChannel, IDisposable
{
    private const int HeaderSize = 4;

    private static readonly Rc4KeySchedule BuiltInSchedule = new(Rc4.key);

    private readonly TCPClient _tcpClient;
    private readonly MemoryStream _serializeStream = new();
    private byte[] _rc4Key;
    private Rc4KeySchedule _schedule = BuiltInSchedule;
    private byte _msgIndex;
    private bool _warnedNoSink;

    /// <summary>A codec that hands every decoded server message to the script function "DispatchServerMsg".</summary>
    public LuaPBChannel(TCPClient tcpClient)
        : this(tcpClient, Tarn.Lua.HostCallLuaFunctions.CallDispatchServerMsg)
    {
    }

    /// <param name="tcpClient">The connection frames are sent through.</param>
    /// <param name="messageSink">Receives every decoded server message; see <see cref="MessageSink"/>.</param>
    public LuaPBChannel(TCPClient tcpClient, Action<byte[]>? messageSink)
    {
        ArgumentNullException.ThrowIfNull(tcpClient);
        _tcpClient = tcpClient;
        _rc4Key = Rc4.key;
        MessageSink = messageSink;
    }

    /// <summary>
    /// Receives each decoded server message, on the main thread, as a new array that the receiver keeps.
    /// The game client points it at the script function "DispatchServerMsg". With none set, messages are dropped.
    /// </summary>
    public Action<byte[]>? MessageSink { get; set; }

    /// <summary>The counter byte the next sent message will carry.</summary>
    public byte MsgIndex => _msgIndex;

    /// <summary>
    /// Replaces the connection key, for both directions, until the next connect puts the built-in key back.
    /// The bytes are copied; an empty key is refused (RC4 needs at least one key byte).
    /// </summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public void SetRc4Key(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
        {
            throw new ArgumentException("the connection key needs at least one byte", nameof(key));
        }

        _rc4Key = (byte[])key.Clone();
        _schedule = new Rc4KeySchedule(_rc4Key);
    }

    public void ResetKey()
    {
        _rc4Key = Rc4.key;
        _schedule = BuiltInSchedule;
    }

    public bool Handle(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Length < HeaderSize)
        {
            Debugger.LogError("Invalid msg[len=" + stream.Length + "]");
            return false;
        }

        return HandleFrame(BufferOf(stream), default);
    }

    public bool HandleFrame(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        var len = first.Length + second.Length;
        if (len < HeaderSize)
        {
            Debugger.LogError("Invalid msg[len=" + len + "]");
            return false;
        }

        Span<byte> header = stackalloc byte[HeaderSize];
        CopyOut(first, second, 0, header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != (uint)len)
        {
            Debugger.LogError("msg lenth different");
            return false;
        }

        // The body is deciphered straight into the array the receiver keeps.
        var message = new byte[len - HeaderSize];
        CopyOut(first, second, HeaderSize, message);
        _schedule.Transform(message);
        var sink = MessageSink;
        if (sink is null)
        {
            if (!_warnedNoSink)
            {
                _warnedNoSink = true;
                Debugger.LogWarning("LuaPBChannel has no message receiver; server messages are dropped");
            }

            return true;
        }

        sink(message);
        return true;
    }

    /// <summary>Appends the counter byte, enciphers, frames and sends one message; true when every byte went out.</summary>
    public bool SendBuffer(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var bodyLength = buffer.Length + 1;
        var frameLength = bodyLength + HeaderSize;

        // The frame is built in place in the reused stream: length, message, counter byte, then enciphered.
        _serializeStream.SetLength(frameLength);
        _serializeStream.Position = 0;
        var frame = _serializeStream.GetBuffer().AsSpan(0, frameLength);
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)frameLength);
        buffer.CopyTo(frame[HeaderSize..]);
        frame[^1] = _msgIndex;
        _msgIndex = unchecked((byte)(_msgIndex + 1));
        _schedule.Transform(frame[HeaderSize..]);
        return _tcpClient.SendStream(_serializeStream);
    }

    /// <summary>Copies the bytes of the two pieces from <paramref name="offset"/> on into <paramref name="destination"/>.</summary>
    private static void CopyOut(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second, int offset, Span<byte> destination)
    {
        if (offset < first.Length)
        {
            var head = Math.Min(first.Length - offset, destination.Length);
            first.Slice(offset, head).CopyTo(destination);
            second[..(destination.Length - head)].CopyTo(destination[head..]);
        }
        else
        {
            second.Slice(offset - first.Length, destination.Length).CopyTo(destination);
        }
    }

    private static ArraySegment<byte> BufferOf(MemoryStream stream) =>
        stream.TryGetBuffer(out var segment)
            ? segment.Slice(0, (int)stream.Length)
            : new ArraySegment<byte>(stream.ToArray());

    /// <summary>Lets the reused send buffer go; the channel is not used afterwards.</summary>
    void IDisposable.Dispose()
    {
        _serializeStream.Dispose();
        GC.SuppressFinalize(this);
    }
}
