/*
 * Builds small collision worlds for tests on top of a TestLoop. Tests add colliders, run a step,
 * then take the callbacks that the recorders wrote into one shared list. Disposing the scene
 * disposes the loop under it.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Collisions;

/// <summary>A headless loop running exactly one fixed step per frame, with helpers to place colliders.</summary>
public sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsScene()
    {
        Loop = new TestLoop();
        // Equals the frame length used by FixedStep, which is what makes one frame hold one step.
        Time.FixedDeltaTime = Step;
    }

    public TestLoop Loop { get; }

    public List<string> Trace { get; } = [];

    public T Add<T>(string name, Vector3 position, bool trigger = false, bool body = false, bool record = true, int layer = 0)
        where T : Collider
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        if (body)
        {
            obj.AddComponent<Rigidbody>();
        }

        var c = obj.AddComponent<T>();
        c.IsTrigger = trigger;
        if (record)
        {
            obj.AddComponent<TriggerRecorder>().Trace = Trace;
        }

        return c;
    }

    /// <summary>Runs one frame, which holds one fixed step.</summary>
    public void FixedStep() => Loop.Frames(1, Step);

    public List<string> Take()
    {
        // Copied before clearing because the recorders keep writing to the same list instance.
        var copy = Trace.ToList();
        Trace.Clear();
        return copy;
    }

    public void Dispose() => Loop.Dispose();
}
