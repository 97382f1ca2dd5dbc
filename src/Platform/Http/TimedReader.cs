namespace Platform.Http;

/// <summary>
/// Reads a response body on the calling thread with a time-out on each read: a body that stalls longer than
/// the time-out, or a cancellation, ends the read by closing the body. The read then fails with
/// <see cref="TimeoutException"/> or <see cref="OperationCanceledException"/>.
/// </summary>
public sealed class TimedReader : IDisposable
{
    private readonly Stream _body;
    private readonly int _readTimeoutMs;
    private readonly CancellationToken _cancel;
    private readonly Timer _timer;
    private readonly CancellationTokenRegistration _registration;
    private volatile bool _timedOut;

    public TimedReader(Stream body, int readTimeoutMs, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(body);
        _body = body;
        _readTimeoutMs = readTimeoutMs;
        _cancel = cancel;
        _timer = new Timer(static state => ((TimedReader)state!).Expire(), this, Timeout.Infinite, Timeout.Infinite);
        _registration = cancel.Register(static state => ((TimedReader)state!)._body.Dispose(), this);
    }

    /// <summary>Up to <c>buffer.Length</c> bytes; 0 at the end of the body.</summary>
    public int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        _cancel.ThrowIfCancellationRequested();
        _timer.Change(_readTimeoutMs, Timeout.Infinite);
        try
        {
            return _body.Read(buffer);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException && (_timedOut || _cancel.IsCancellationRequested))
        {
            _cancel.ThrowIfCancellationRequested();
            throw new TimeoutException($"no data for {_readTimeoutMs} ms");
        }
        finally
        {
            // The time between reads (writing what came) is not the server's.
            _timer.Change(Timeout.Infinite, Timeout.Infinite);
        }
    }

    public void Dispose()
    {
        _registration.Dispose();
        _timer.Dispose();
    }

    private void Expire()
    {
        _timedOut = true;
        _body.Dispose();
    }
}
