using Engine.Collisions;
using Engine.Events;
using Engine.Input;
using Engine.Rendering;
using Engine.Routines;
using Engine.UI;

namespace Engine.Core;

/// <summary>
/// The frame loop. It owns the scenes, the renderer and the clock. One frame: input, main-thread queue,
/// scene operations, Start of new components, fixed steps (each followed by the physics step), interface
/// events, Update, routines, LateUpdate, rendering,
/// end-of-frame routines, end-of-frame destruction. Only one loop exists at a time; it is reachable
/// through <see cref="Current"/> and disposing it clears every static state it set.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    /// <summary>How often the window's events are read while the loop waits; a short click lasts far longer.</summary>
    private const double PumpInterval = 0.003;

    private static EngineLoop? s_current;
    private readonly List<(EngineObject Target, double Due)> _pendingDestroys = [];
    private IInputSource? _input;
    private bool _hasFocus;
    private bool _isMinimized;
    private bool _quitDelivered;
    private bool _disposed;

    public EngineLoop(IRenderer? renderer = null, IClock? clock = null)
    {
        if (s_current is not null)
        {
            throw new InvalidOperationException("An engine loop is already running; dispose it before creating another.");
        }

        Renderer = renderer ?? new NullRenderer();
        Clock = clock ?? new SystemClock();
        TimeState.StartClock = Clock.Now;
        TimeState.LastFrameClock = TimeState.StartClock;
        s_current = this;
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager();
        EventSystem = new EventSystem(this);
        _hasFocus = Renderer.HasFocus;
        _isMinimized = Renderer.IsMinimized;
        Application.IsFocused = _hasFocus;
        Application.IsPaused = _isMinimized;
    }

    /// <summary>The running loop, or null.</summary>
    public static EngineLoop? Current => s_current;

    public IRenderer Renderer { get; }

    public IClock Clock { get; }

    public SceneManager Scenes { get; }

    /// <summary>
    /// The input the event system and <see cref="InputState"/> read: the renderer's own when it has one
    /// (a window), unless another source is set here (scripted input for a headless run).
    /// </summary>
    public IInputSource? Input
    {
        get => _input ?? Renderer as IInputSource;
        set => _input = value;
    }

    /// <summary>Turns the input into interface events each frame, before Update.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>The draw list of the last rendered frame.</summary>
    public DrawList? LastFrame { get; private set; }

    internal TimeState TimeState { get; } = new();

    internal BehaviourList Behaviours { get; } = new();

    internal RoutineScheduler Routines { get; }

    internal InputFrame InputFrame { get; } = new();

    internal PhysicsWorld PhysicsWorld { get; } = new();

    public static EngineLoop RequireCurrent() =>
        s_current ?? throw new InvalidOperationException("No engine loop is running.");

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        AdvanceTime();
        PollWindowState();
        ReadInput();
        MainThreadQueue.Drain();
        Scenes.StepOperations();
        RunStarts();
        RunFixedSteps();
        RunEvents();
        RunPhase(LifeEvent.Update);
        Routines.StepWaiting();
        RunPhase(LifeEvent.LateUpdate);
        Render();
        Routines.StepEndOfFrame();
        RunPendingDestroys();
        Behaviours.Compact();
        Routines.Compact();
    }

    /// <summary>Raised by <see cref="Run"/> after each frame is drawn, before the wait for the next; gives the frames run so far.</summary>
    public event Action<int>? FrameEnded;

    /// <summary>
    /// Runs frames until a quit is requested (<see cref="Application.Quit"/>, the window's close button,
    /// or <paramref name="maxFrames"/> frames), paced to <see cref="Time.TargetFrameRate"/>. Then
    /// delivers OnApplicationQuit. Returns the number of frames run.
    /// </summary>
    public int Run(int? maxFrames = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var frames = 0;
        var deadline = Clock.Now;
        while (!Application.IsQuitRequested && !Renderer.CloseRequested && (maxFrames is null || frames < maxFrames))
        {
            RunFrame();
            frames++;
            FrameEnded?.Invoke(frames);
            var rate = TimeState.TargetFrameRate;
            if (rate > 0)
            {
                var period = 1.0 / rate;
                deadline += period;
                var now = Clock.Now;
                if (deadline < now - period)
                {
                    // Too far behind: start pacing again from now rather than racing to catch up.
                    deadline = now;
                }

                WaitForNextFrame(deadline);
            }
        }

        DeliverQuit();
        return frames;
    }

    /// <summary>Delivers OnApplicationQuit to every enabled component, raises the quit event and saves the settings (once).</summary>
    public void DeliverQuit()
    {
        if (_quitDelivered)
        {
            return;
        }

        _quitDelivered = true;
        foreach (var b in Behaviours.Snapshot())
        {
            if (b.IsActiveAndEnabled)
            {
                b.Invoke(LifeEvent.Quit);
            }
        }

        Application.RaiseQuitting();
        StoredSettings.SaveIfOpen();
    }

    /// <summary>Delivers OnApplicationFocus to every enabled component.</summary>
    public void DeliverFocus(bool hasFocus)
    {
        Application.IsFocused = hasFocus;
        foreach (var b in Behaviours.Snapshot())
        {
            if (b.IsActiveAndEnabled)
            {
                b.Invoke(LifeEvent.Focus, hasFocus);
            }
        }
    }

    /// <summary>Delivers OnApplicationPause to every enabled component.</summary>
    public void DeliverPause(bool paused)
    {
        Application.IsPaused = paused;
        foreach (var b in Behaviours.Snapshot())
        {
            if (b.IsActiveAndEnabled)
            {
                b.Invoke(LifeEvent.Pause, paused);
            }
        }
    }

    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        var due = TimeState.TimeSinceStart + Math.Max(0f, delaySeconds);
        _pendingDestroys.Add((target, delaySeconds > 0f ? due : double.NegativeInfinity));
    }

    /// <summary>Destroys every object, clears the statics and disposes the renderer.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        try
        {
            Scenes.DestroyAll();
        }
        finally
        {
            _disposed = true;
            Behaviours.Clear();
            PhysicsWorld.Clear();
            _pendingDestroys.Clear();
            MainThreadQueue.Clear();
            Application.ResetRunState();
            StoredSettings.Reset();
            if (ReferenceEquals(s_current, this))
            {
                s_current = null;
            }

            Renderer.Dispose();
        }
    }

    private void AdvanceTime()
    {
        var t = TimeState;
        var now = Clock.Now;
        var unscaled = Math.Max(0, now - t.LastFrameClock);
        t.LastFrameClock = now;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaled;
        t.UnscaledTimeSinceStart += unscaled;
        t.DeltaTime = Math.Min(unscaled, t.MaximumDeltaTime) * t.TimeScale;
        t.TimeSinceStart += t.DeltaTime;
    }

    /// <summary>
    /// Waits for the frame deadline, reading the window's events every few milliseconds meanwhile and once more
    /// at the end: a press and a release between two frames then both reach the next frame, in order.
    /// </summary>
    private void WaitForNextFrame(double deadline)
    {
        while (deadline - Clock.Now > PumpInterval)
        {
            Clock.Sleep(PumpInterval);
            PumpInput();
        }

        Clock.WaitUntil(deadline);
        PumpInput();
    }

    private void PumpInput()
    {
        try
        {
            Renderer.PumpInput();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void PollWindowState()
    {
        var focus = Renderer.HasFocus;
        if (focus != _hasFocus)
        {
            _hasFocus = focus;
            DeliverFocus(focus);
        }

        var minimized = Renderer.IsMinimized;
        if (minimized != _isMinimized)
        {
            _isMinimized = minimized;
            DeliverPause(minimized);
        }
    }

    private void RunStarts()
    {
        var count = Behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = Behaviours[i];
            if (b is { Started: false, IsEnabledNow: true })
            {
                b.Started = true;
                b.Invoke(LifeEvent.Start);
            }
        }
    }

    private void RunFixedSteps()
    {
        var t = TimeState;
        var target = t.TimeSinceStart;
        t.InFixedStep = true;
        try
        {
            while (t.FixedTime + t.FixedDeltaTime <= target + 1e-9)
            {
                t.FixedTime += t.FixedDeltaTime;
                RunPhase(LifeEvent.FixedUpdate);
                StepPhysics();
            }
        }
        finally
        {
            t.InFixedStep = false;
        }
    }

    private void ReadInput()
    {
        try
        {
            InputFrame.Begin(Input);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            InputFrame.Begin(null);
        }
    }

    private void StepPhysics()
    {
        try
        {
            PhysicsWorld.Step();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void RunEvents()
    {
        try
        {
            EventSystem.Process(InputFrame);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void RunPhase(LifeEvent e)
    {
        var count = Behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = Behaviours[i];
            if (b is { Started: true, IsEnabledNow: true })
            {
                b.Invoke(e);
            }
        }
    }

    private void Render()
    {
        try
        {
            var frame = DrawListBuilder.Build(Scenes.AllLoadedScenes(), Renderer.Width, Renderer.Height);
            LastFrame = frame;
            Renderer.Present(frame);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void RunPendingDestroys()
    {
        if (_pendingDestroys.Count == 0)
        {
            return;
        }

        var now = TimeState.TimeSinceStart;
        var due = new List<EngineObject>();
        _pendingDestroys.RemoveAll(p =>
        {
            if (p.Due <= now)
            {
                due.Add(p.Target);
                return true;
            }

            return !p.Target.IsAlive;
        });
        foreach (var target in due)
        {
            EngineObject.DestroyImmediate(target);
        }
    }
}
