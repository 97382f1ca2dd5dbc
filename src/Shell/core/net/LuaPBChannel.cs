using System.Buffers.Binary;

namespace Base;

/// <summary>
/// The frame codec of the game-server connection. A frame is a little-endian 32-bit total length that counts
/// its own 4 bytes, then the body enciphered with RC4 under the connection key (a fresh key stream per frame).
/// Bodies the client sends end with one counter byte; bodies the server sends are the message alone.
/// </summary>
public class LuaPBChannel : IPBChannel
{
    private const int HeaderSize = 4;

    private readonly TCPClient _tcpClient;
    private readonly MemoryStream _serializeStream = new();
    private readonly MemoryStream _tempStream = new();
    private byte[] _rc4Key;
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
    }

    public void ResetKey() => _rc4Key = Rc4.key;

    public bool Handle(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var len = stream.Length;
        if (len < HeaderSize)
        {
            Debugger.LogError("Invalid msg[len=" + len + "]");
            return false;
        }

        var frame = BufferOf(stream);
        if (BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(0, HeaderSize)) != len)
        {
            Debugger.LogError("msg lenth different");
            return false;
        }

        // The body is deciphered straight into the array the receiver keeps.
        var message = frame.Slice(HeaderSize).ToArray();
        Rc4.rc4_go(ref message, message, message.Length, _rc4Key, _rc4Key.Length, 1);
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
        _tempStream.SetLength(0);
        _tempStream.Write(buffer, 0, buffer.Length);
        _tempStream.WriteByte(_msgIndex);
        _msgIndex = unchecked((byte)(_msgIndex + 1));

        var body = _tempStream.GetBuffer();
        var bodyLength = (int)_tempStream.Length;
        Rc4.rc4_go(ref body, body, bodyLength, _rc4Key, _rc4Key.Length, 0);

        _serializeStream.SetLength(0);
        _serializeStream.Position = HeaderSize;
        _serializeStream.Write(body, 0, bodyLength);
        BinaryPrimitives.WriteUInt32LittleEndian(_serializeStream.GetBuffer().AsSpan(0, HeaderSize), (uint)(bodyLength + HeaderSize));
        _serializeStream.Position = 0;
        return _tcpClient.SendStream(_serializeStream);
    }

    private static ArraySegment<byte> BufferOf(MemoryStream stream) =>
        stream.TryGetBuffer(out var segment)
            ? segment.Slice(0, (int)stream.Length)
            : new ArraySegment<byte>(stream.ToArray());
}
