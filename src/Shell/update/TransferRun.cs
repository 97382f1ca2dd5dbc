namespace Shell.Update;

/// <summary>One run of a transfer: its own cancellation, so that a later run of the same object is not disturbed by an earlier one.</summary>
internal sealed class TransferRun : IDisposable
{
    private readonly CancellationTokenSource _cancel;

    public TransferRun(CancellationToken owner) => _cancel = CancellationTokenSource.CreateLinkedTokenSource(owner);

    public CancellationToken Token => _cancel.Token;

    public void Cancel()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The run has already ended.
        }
    }

    public void Dispose() => _cancel.Dispose();
}
