using System.Collections.Concurrent;
using Engine.Rendering;
using Xunit;

namespace TestSupport;

/// <summary>
/// One hidden Raylib window, owned by a thread of its own: Raylib and its GL context must stay on the thread
/// that opened them, while test methods may run on any thread. Tests hand work to that thread through
/// <see cref="Run{T}"/>. When no display opens, <see cref="Problem"/> says why and no window exists.
/// </summary>
public sealed class RaylibWindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private RaylibRenderer? _renderer;

    public RaylibWindowFixture()
    {
        if (!DisplayProbe.CanOpenDisplay(out var problem))
        {
            Problem = problem;
            _thread = new Thread(() => { });
            return;
        }

        _thread = new Thread(Loop) { IsBackground = true, Name = "raylib-tests" };
        _thread.Start();
        Problem = Run(() =>
        {
            _renderer = new RaylibRenderer(new RaylibRendererOptions
            {
                Width = Width,
                Height = Height,
                Title = "tests",
                Hidden = true,
                Resizable = false,
            });
            return (string?)null;
        });
    }

    public string? Problem { get; }

    /// <summary>Skips the calling test when there is no window.</summary>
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
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(10));
        }

        _work.Dispose();
    }

    private T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception ex)
            {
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
