/*
 * Runs nested iterators as one resumable sequence, on a stack whose top is the one being advanced.
 * The scheduler calls Step, which advances the top iterator until SetWait records a wait that
 * needs control back, and later asks IsReady whether that wait is over. Waits on another Routine
 * bypass that polling: the finished routine steps its waiters from Finish. Natural end, exception
 * and Stop all go through Finish, which disposes what is left on the stack and marks the routine
 * done.
 */
using System.Collections;
using Engine.Core;
using Engine.Routines;

namespace Engine;

/// <summary>
/// A frame-stepped routine running on a behaviour. Yielding it from another routine waits until it has
/// ended. Stopping it disposes its iterators, innermost first, so their finally blocks run.
/// </summary>
public sealed class Routine
{
    /// <summary>
    /// The root is at the bottom; each iterator below the top is paused at the yield that pushed
    /// the one above it.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    private List<Routine>? _waiters;
    /// <summary>
    /// True only during MoveNext, so Stop can tell a call from inside the step from one outside it.
    /// </summary>
    private bool _executing;
    private bool _stopRequested;

    internal Routine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        _stack.Push(root);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, threw, or was stopped.</summary>
    public bool IsDone { get; private set; }

    public bool IsRunning => !IsDone;

    internal WaitKind Wait { get; private set; }

    /// <summary>
    /// The frame of the last yield; IsReady compares strictly against it, so a null yielded in
    /// frame 7 resumes in frame 8 at the earliest.
    /// </summary>
    internal int WaitFrame { get; private set; }

    /// <summary>
    /// Measured on scaled time for Seconds and on real time for RealSeconds; the other kinds ignore
    /// it.
    /// </summary>
    internal double WaitUntilTime { get; private set; }

    internal object? WaitTarget { get; private set; }

    /// <summary>Stops the routine; from inside its own step it ends once the step returns.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        if (_executing)
        {
            // The iterator is still inside MoveNext, so disposal is left to Step, which checks
            // this flag once the call returns.
            _stopRequested = true;
            return;
        }

        Finish();
    }

    /// <summary>True when the routine is waiting on something that is now satisfied.</summary>
    internal bool IsReady(int frame, double time, double realtime)
    {
        switch (Wait)
        {
            case WaitKind.NextFrame:
                return frame > WaitFrame;
            case WaitKind.Seconds:
                return frame > WaitFrame && time >= WaitUntilTime;
            case WaitKind.RealSeconds:
                return frame > WaitFrame && realtime >= WaitUntilTime;
            case WaitKind.Custom:
                return frame > WaitFrame && !((CustomYieldInstruction)WaitTarget!).KeepWaiting;
            // No frame check here: an operation that finishes in the frame of the yield can resume
            // its routine in that same frame.
            case WaitKind.Operation:
                return ((AsyncOperation)WaitTarget!).IsDone;
            // None, Routine and EndOfFrame are never ready by polling; Finish resumes the Routine
            // kind and the scheduler's StepEndOfFrame the last.
            default:
                return false;
        }
    }

    /// <summary>Runs the routine until it yields something to wait for, ends, or throws.</summary>
    internal void Step(int frame, double time, double realtime)
    {
        while (!IsDone)
        {
            if (_stopRequested)
            {
                Finish();
                return;
            }

            var top = _stack.Peek();
            bool moved;
            _executing = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception from a nested iterator ends the whole routine: the outer iterators
                // are disposed, not resumed, so they cannot catch it.
                _executing = false;
                EngineLog.Exception(ex);
                Finish();
                return;
            }

            _executing = false;
            if (_stopRequested)
            {
                Finish();
                return;
            }

            if (!moved)
            {
                // A finished nested iterator hands over to the one below it in the same step,
                // without losing a frame.
                _stack.Pop();
                DisposeIterator(top);
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }

                continue;
            }

            if (!SetWait(top.Current, frame, time, realtime))
            {
                return;
            }
        }
    }

    /// <summary>Records what the routine waits for; false when it must give up control.</summary>
    private bool SetWait(object? yielded, int frame, double time, double realtime)
    {
        WaitFrame = frame;
        WaitTarget = null;
        switch (yielded)
        {
            case null:
                Wait = WaitKind.NextFrame;
                return false;
            // Comes before CustomYieldInstruction, so an object that is both runs as a nested
            // iterator. Returning true makes Step enter it at once.
            case IEnumerator nested:
                _stack.Push(nested);
                return true;
            case Routine other:
                if (other.IsDone)
                {
                    return true;
                }

                if (ReferenceEquals(other, this))
                {
                    EngineLog.Error("A routine cannot wait for itself.");
                    Wait = WaitKind.NextFrame;
                    return false;
                }

                Wait = WaitKind.Routine;
                WaitTarget = other;
                (other._waiters ??= []).Add(this);
                return false;
            case WaitForSeconds s:
                Wait = WaitKind.Seconds;
                WaitUntilTime = time + s.Seconds;
                return false;
            case WaitForSecondsRealtime r:
                Wait = WaitKind.RealSeconds;
                WaitUntilTime = realtime + r.Seconds;
                return false;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                return false;
            case CustomYieldInstruction custom:
                Wait = WaitKind.Custom;
                WaitTarget = custom;
                return false;
            case AsyncOperation op:
                if (op.IsDone)
                {
                    return true;
                }

                Wait = WaitKind.Operation;
                WaitTarget = op;
                return false;
            default:
                Wait = WaitKind.NextFrame;
                return false;
        }
    }

    private void Finish()
    {
        _stopRequested = false;
        while (_stack.Count > 0)
        {
            DisposeIterator(_stack.Pop());
        }

        IsDone = true;
        Wait = WaitKind.None;
        WaitTarget = null;
        Owner.Routines.Remove(this);
        var waiters = _waiters;
        _waiters = null;
        if (waiters is null)
        {
            return;
        }

        // Whoever waited for this routine resumes at once, in the same frame.
        var loop = EngineLoop.Current;
        foreach (var w in waiters)
        {
            // A waiter may have been stopped since it registered, so its current wait is checked
            // again before it is stepped.
            if (!w.IsDone && w.Wait == WaitKind.Routine && ReferenceEquals(w.WaitTarget, this) && loop is not null)
            {
                w.Step(Time.FrameCount, Time.TimeSinceStartAsDouble, Time.RealtimeSinceStartupAsDouble);
            }
        }
    }

    private static void DisposeIterator(IEnumerator iterator)
    {
        if (iterator is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
