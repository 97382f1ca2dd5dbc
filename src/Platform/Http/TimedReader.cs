namespace Platform.Http;

/// <summary>
/// Reads a response body with a time-out on each read: a body that stalls longer than the time-out fails
/// with <see cref="TimeoutException"/>; <see cref="OperationCanceledException"/> when the caller cancelled.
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
    public async ValueTask<int> ReadAsync(Memory<byte> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        _limit.CancelAfter(_readTimeoutMs);
        try
        {
            var read = await _body.ReadAsync(buffer, _limit.Token).ConfigureAwait(false);

            // The time between reads (writing what came) is not the server's.
            _limit.CancelAfter(Timeout.Infinite);
            return read;
        }
        catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"no data for {_readTimeoutMs} ms");
        }
    }

    public void Dispose() => _limit.Dispose();
}
