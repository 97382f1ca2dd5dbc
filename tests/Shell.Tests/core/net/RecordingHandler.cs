using System.Collections.Concurrent;
using System.Net;

namespace Shell.Tests.Core.Net;

/// <summary>A datagram handler that keeps a copy of what it was given; it may be told to throw.</summary>
internal sealed class RecordingHandler : Base.IUDPHandle
{
    private readonly ConcurrentQueue<(IPEndPoint From, byte[] Data)> _received = new();

    public Func<byte[], bool>? ThrowWhen { get; set; }

    public int Count => _received.Count;

    public IReadOnlyList<(IPEndPoint From, byte[] Data)> Received => _received.ToList();

    public void Handle(IPEndPoint ip, byte[] buffer, int length)
    {
        var data = buffer.AsSpan(0, length).ToArray();
        _received.Enqueue((ip, data));
        if (ThrowWhen?.Invoke(data) == true)
        {
            throw new InvalidOperationException("handler failed");
        }
    }
}
