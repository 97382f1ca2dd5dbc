using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// A window opened on a thread of its own while its owner goes on with other work; the owner takes it over
/// when it first needs it. The opener first finds out whether a display opens at all, which the owner can
/// wait for alone. Where the window's drawing context cannot be moved between threads, the opener closes the
/// window again and the owner opens it on its own thread.
/// </summary>
internal sealed class BackgroundWindowOpening
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(30);

    private readonly Func<string?> _probeDisplay;
    private readonly Action _open;
    private readonly Thread _thread;
    private readonly TaskCompletionSource<string?> _displayProblem = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private GlxContext _context;
    private bool _handedOver;
    private Exception? _failure;

    /// <param name="probeDisplay">Run first: null when a display opens, else why none does.</param>
    /// <param name="open">Opens the window, on the opener's thread.</param>
    public BackgroundWindowOpening(Func<string?> probeDisplay, Action open)
    {
        _probeDisplay = probeDisplay;
        _open = open;
        _thread = new Thread(Open) { IsBackground = true, Name = "window opening" };
        _thread.Start();
    }

    /// <summary>Whether the opener has finished, opened or not.</summary>
    public bool IsFinished => !_thread.IsAlive;

    /// <summary>
    /// Waits until the opener knows whether a display opens (not for the window itself): false, with the
    /// reason, when none does.
    /// </summary>
    public bool WaitForDisplay(out string problem)
    {
        if (!_displayProblem.Task.Wait(WaitLimit))
        {
            problem = "the display did not answer in " + WaitLimit.TotalSeconds + " s";
            return false;
        }

        var found = _displayProblem.Task.GetAwaiter().GetResult();
        problem = found ?? string.Empty;
        return found is null;
    }

    /// <summary>
    /// Waits for the opener, then makes the window the calling thread's (opening it here when it could not be
    /// handed over). Throws what the opening threw.
    /// </summary>
    public void TakeOver()
    {
        if (!_thread.Join(WaitLimit))
        {
            throw new DisplayUnavailableException("Cannot open a window: the display did not answer in " + WaitLimit.TotalSeconds + " s.");
        }

        if (_failure is DisplayUnavailableException unavailable)
        {
            throw new DisplayUnavailableException(unavailable.Message, unavailable);
        }

        if (_failure is not null)
        {
            throw new DisplayUnavailableException("Cannot open a window: " + _failure.Message, _failure);
        }

        if (!_handedOver)
        {
            _open();
            return;
        }

        if (!_context.TryMakeCurrent())
        {
            throw new DisplayUnavailableException("Cannot open a window: its drawing context could not be taken over.");
        }
    }

    private void Open()
    {
        try
        {
            var problem = _probeDisplay();
            _displayProblem.TrySetResult(problem);
            if (problem is not null)
            {
                _failure = new DisplayUnavailableException($"Cannot open a window: {problem}.");
                return;
            }

            _open();
            _handedOver = GlxContext.TryRelease(out _context);
            if (!_handedOver)
            {
                Raylib.CloseWindow();
            }
        }
        catch (Exception e)
        {
            // Reported by the owner, on its thread, when it takes the window over.
            _failure = e;
        }
        finally
        {
            // A probe that threw leaves the answer to the take-over, which reports the failure.
            _displayProblem.TrySetResult(null);
        }
    }
}
