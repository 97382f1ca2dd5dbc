namespace Platform.Http;

/// <summary>
/// Reads a response body on the calling thread with a time-out on each read: a body that stalls longer than
/// the time-out fails with <see cref="TimeoutException"/>, a cancellation with
/// <see cref="OperationCanceledException"/>. Both end the read under way: the wait is a cancellable one,
/// since closing a socket does not wake a read blocked on it.
/// </summary>
public sealed class TimedReader : IDisposable
{
    private readonly Stream _body;
    private readonly int _readTimeoutMs;
    private readonly CancellationToken _cancel;
    private readonly CancellationTokenSource _limit;

    public TimedReader(Stream body, int readTimeoutMs, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(body);
        _body = body;
        _readTimeoutMs = readTimeoutMs;
        _cancel = cancel;
        _limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
    }

    /// <summary>Up to <c>buffer.Length</c> bytes; 0 at the end of the body.</summary>
    public int Read(Memory<byte> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        _cancel.ThrowIfCancellationRequested();
        _limit.CancelAfter(_readTimeoutMs);
        try
        {
            var pending = _body.ReadAsync(buffer, _limit.Token);
            return pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException && _limit.IsCancellationRequested)
        {
            _cancel.ThrowIfCancellationRequested();
            throw new TimeoutException($"no data for {_readTimeoutMs} ms");
        }
        finally
        {
            // The time between reads (writing what came) is not the server's.
            _limit.CancelAfter(Timeout.Infinite);
        }
    }

    public void Dispose() => _limit.Dispose();
}
