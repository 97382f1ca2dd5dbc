/*
 * Owns a window thread that takes actions from a queue, and lets callers on other threads run code
 * there and wait for the result. The constructor starts the thread and has it create the renderer,
 * Run queues work and blocks until it is done, and Dispose releases the renderer on that same
 * thread before ending the loop. Tests must call SkipWithoutWindow before Run, because without a
 * display nothing takes work off the queue and Run would wait forever. Work must not call Run
 * itself, since the window thread would then wait for its own queue.
 */
using System.Collections.Concurrent;
using Engine.Rendering;

namespace Platform.Tests.Native;

/// <summary>
/// One hidden Raylib window on a thread of its own (Raylib and its GL context stay on the thread that opened
/// them); tests hand work to it through <see cref="Run{T}"/>. Without a display, <see cref="Problem"/> says why.
/// </summary>
public sealed class RaylibWindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private RaylibRenderer? _renderer;

    public RaylibWindowFixture()
    {
        if (!DisplayProbe.CanOpenDisplay(out var problem))
        {
            Problem = problem;
            // This thread is never started, so IsAlive stays false and Dispose goes straight to
            // the queue.
            _thread = new Thread(() => { });
            return;
        }

        _thread = new Thread(Loop) { IsBackground = true, Name = "raylib-native-tests" };
        _thread.Start();
        // Blocks until the renderer exists; an exception from creating it comes out of this
        // constructor.
        Problem = Run(() =>
        {
            _renderer = new RaylibRenderer(new RaylibRendererOptions
            {
                Width = NativeBed.Width,
                Height = NativeBed.Height,
                Title = "native tests",
                Hidden = true,
                Resizable = false,
            });
            return (string?)null;
        });
    }

    public string? Problem { get; }

    public void SkipWithoutWindow()
    {
        if (Problem is not null)
        {
            Assert.Skip($"no window can be opened: {Problem}");
        }
    }

    public T Run<T>(Func<RaylibRenderer, T> work) => Run(() => work(_renderer ?? throw new InvalidOperationException("no window")));

    public void Dispose()
    {
        if (_thread.IsAlive)
        {
            Run(() =>
            {
                _renderer?.Dispose();
                return 0;
            });
            // Lets the loop's enumeration end once the queue is empty, so the thread can be
            // joined.
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(10));
        }

        _work.Dispose();
    }

    private T Run<T>(Func<T> work)
    {
        // Continuations run elsewhere, so a waiting caller's code cannot occupy the window thread.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception ex)
            {
                // The failure is handed to the caller, and the loop lives on for the next item.
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    private void Loop()
    {
        try
        {
            foreach (var item in _work.GetConsumingEnumerable())
            {
                item();
            }
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"raylib test thread failed: {ex}");
        }
    }
}
