using Platform.Scripting;

namespace Tarn.Lua;

/// <summary>The scripts' messages to the game server, the connection key and waiting on a routine.</summary>
public static partial class LuaCallHostFunctions
{
    /// <summary>Frames and sends one message through the game client's codec; false when not connected, on a send error or without a game client.</summary>
    public static bool SendMsg(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return GameClient.Instance?.PBChannel is { } channel && channel.SendBuffer(buffer);
    }

    /// <summary>
    /// Makes the script's table of numbers (index 1 first) the connection key for both directions until the
    /// next connect. Every value must be a whole number from 0 to 255, and the key must hold at least one byte.
    /// </summary>
    public static void SetRc4Key(ScriptObject table)
    {
        ArgumentNullException.ThrowIfNull(table);
        using (table)
        {
            SetRc4KeyFrom(table);
        }
    }

    private static void SetRc4KeyFrom(ScriptObject table)
    {
        var channel = GameClient.Instance?.PBChannel
            ?? throw new InvalidOperationException("SetRc4Key: there is no game client");
        var key = new List<byte>();
        for (var i = 1; ; i++)
        {
            var value = table.GetValue(i);
            if (value is null)
            {
                break;
            }

            key.Add(KeyByte(value, i));
        }

        channel.SetRc4Key([.. key]);
    }

    /// <summary>Calls <paramref name="callback"/> once <paramref name="to_yield"/> has completed, on the game client's routine.</summary>
    public static void YieldAndCallback(object? to_yield, Action? callback)
    {
        var client = GameClient.Instance ?? throw new InvalidOperationException("YieldAndCallback: there is no game client");
        client.YieldAndCallback(to_yield, callback);
    }

    private static byte KeyByte(object value, int index)
    {
        var number = value switch
        {
            long l => l,
            double d when d == Math.Floor(d) && d is >= 0 and <= 255 => (long)d,
            _ => -1L,
        };
        if (number is < 0 or > 255)
        {
            throw new ArgumentException($"SetRc4Key: element {index} ({value}) is not a whole number from 0 to 255");
        }

        return (byte)number;
    }
}
