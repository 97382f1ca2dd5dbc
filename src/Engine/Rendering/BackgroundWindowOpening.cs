using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// A window opened on a thread of its own while its owner goes on with other work; the owner takes it over
/// when it first needs it. Where the window's drawing context cannot be moved between threads, the opener
/// closes the window again and the owner opens it on its own thread.
/// </summary>
internal sealed class BackgroundWindowOpening
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(30);

    private readonly Action _open;
    private readonly Thread _thread;
    private GlxContext _context;
    private bool _handedOver;
    private Exception? _failure;

    public BackgroundWindowOpening(Action open)
    {
        _open = open;
        _thread = new Thread(Open) { IsBackground = true, Name = "window opening" };
        _thread.Start();
    }

    /// <summary>Whether the opener has finished, opened or not.</summary>
    public bool IsFinished => !_thread.IsAlive;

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
    }
}
