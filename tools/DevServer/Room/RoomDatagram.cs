using System.Buffers.Binary;

namespace DevServer.Room;

/// <summary>
/// The room server's datagrams: a little-endian 32-bit total length (these 4 bytes included), a type byte,
/// then the payload. The types are those of the game's voice rooms.
/// </summary>
public static class RoomDatagram
{
    public const int HeaderSize = 5;

    /// <summary>Client: int32 player id (9 bytes in all). Server reply: one byte, 1 accepted, 0 refused (6 bytes).</summary>
    public const byte Handshake = 0;

    /// <summary>Ping: the server returns the datagram as it came (the room measures its delay with it).</summary>
    public const byte Ping = 1;

    /// <summary>Audio frame: returned to the sender for now, as an echo.</summary>
    public const byte Frame = 2;

    public const int HandshakeLength = HeaderSize + 4;

    /// <summary>A datagram of <paramref name="type"/> carrying <paramref name="payload"/>.</summary>
    public static byte[] Build(byte type, ReadOnlySpan<byte> payload)
    {
        var datagram = new byte[HeaderSize + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(datagram, datagram.Length);
        datagram[4] = type;
        payload.CopyTo(datagram.AsSpan(HeaderSize));
        return datagram;
    }

    /// <summary>A handshake of <paramref name="playerId"/>, as a room sends it.</summary>
    public static byte[] BuildHandshake(int playerId)
    {
        Span<byte> id = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(id, playerId);
        return Build(Handshake, id);
    }

    /// <summary>True when the datagram's length field equals its size and the header is whole.</summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> datagram) =>
        datagram.Length >= HeaderSize && BinaryPrimitives.ReadInt32LittleEndian(datagram) == datagram.Length;
}
