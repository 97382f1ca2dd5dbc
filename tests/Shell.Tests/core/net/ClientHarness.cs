using Base;

namespace Shell.Tests.Core.Net;

/// <summary>A TCP client with its codec whose delivered messages and disconnects are recorded, in one sequence.</summary>
internal sealed class ClientHarness : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _events = new();
    private readonly List<byte[]> _messages = new();

    public ClientHarness()
    {
        Client = new TCPClient();
        Channel = new LuaPBChannel(Client, OnMessage);
        Client.SetPBChannel(Channel);
        Client.Disconnected = state => Record("disconnected " + state);
    }

    public TCPClient Client { get; }

    public LuaPBChannel Channel { get; }

    public IReadOnlyList<byte[]> Messages
    {
        get
        {
            lock (_gate)
            {
                return _messages.ToList();
            }
        }
    }

    /// <summary>"message N" (N bytes) and "disconnected State", in the order they happened.</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            lock (_gate)
            {
                return _events.ToList();
            }
        }
    }

    public int Count => Messages.Count;

    /// <summary>One <see cref="TCPClient.Run"/>; returns how many messages it delivered.</summary>
    public int RunOnce()
    {
        var before = Count;
        Client.Run();
        return Count - before;
    }

    public void Dispose() => Client.Close();

    private void OnMessage(byte[] message)
    {
        lock (_gate)
        {
            _messages.Add(message);
        }

        Record("message " + message.Length);
    }

    private void Record(string text)
    {
        lock (_gate)
        {
            _events.Add(text);
        }
    }
}
