/*
 * Tests when trigger callbacks are sent, to whom and in which order. Most tests place colliders
 * through PhysicsScene, run fixed steps and compare the shared trace taken after them. The order
 * inside a step is part of the expected result, so a change in how pairs or listeners are visited
 * shows up here. Failures inside a callback are read from the loop's exception list.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Collisions;

[Collection(EngineStateCollection.Name)]
public sealed class TriggerTests
{
    [Fact]
    public void A_body_moving_through_a_trigger_gets_enter_stay_and_exit_step_by_step_on_both_sides()
    {
        using var s = new PhysicsScene();
        var zone = s.Add<BoxCollider>("zone", Vector3.Zero, trigger: true);
        // The zone ends at x = -1 and 1 and the mover's radius is 0.5, so they touch while |x| is
        // at most 1.5. That puts -1.6 outside and -1.4 inside.
        zone.Size = new Vector3(2, 2, 2);
        var mover = s.Add<SphereCollider>("mover", new Vector3(-3, 0, 0), body: true);

        var steps = new List<string>();
        // The position is set directly, one place per step. The repeated 3 at the end shows that
        // an exit is reported once and then nothing more.
        foreach (var x in new[] { -3f, -1.6f, -1.4f, 0f, 1.4f, 3f, 3f })
        {
            mover.Transform.Position = new Vector3(x, 0, 0);
            s.FixedStep();
            // Taking the trace after each step keeps the steps apart; a silent step becomes an
            // empty string.
            steps.Add(string.Join(" ", s.Take()));
        }

        Assert.Equal(
            [
                "",
                "",
                "zone.Enter(mover) mover.Enter(zone)",
                "zone.Stay(mover) mover.Stay(zone)",
                "zone.Stay(mover) mover.Stay(zone)",
                "zone.Exit(mover) mover.Exit(zone)",
                "",
            ],
            steps);
    }

    /// <summary>
    /// A pair counts when at least one side is a trigger and at least one side has a body, and
    /// these may be the same side. The last two rows each lack one of the two.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool> QualifyingCases => new()
    {
        // case, a is trigger, a has body, b is trigger, b has body
        { "trigger without body meets body", true, false, false, true },
        { "trigger body meets plain collider", true, true, false, false },
        { "two triggers, one body", true, true, true, false },
        { "no body on either side", true, false, false, false },
        { "no trigger on either side", false, true, false, true },
    };

    [Theory]
    [MemberData(nameof(QualifyingCases))]
    public void A_pair_needs_a_trigger_and_a_body(string name, bool aTrigger, bool aBody, bool bTrigger, bool bBody)
    {
        _ = name;
        using var s = new PhysicsScene();
        s.Add<SphereCollider>("a", Vector3.Zero, aTrigger, aBody);
        // The spheres are 0.5 apart with radii of 0.5, so they overlap in each case and only the
        // flags decide.
        s.Add<SphereCollider>("b", new Vector3(0.5f, 0, 0), bTrigger, bBody);
        s.FixedStep();

        var qualifies = (aTrigger || bTrigger) && (aBody || bBody);
        Assert.Equal(qualifies ? ["a.Enter(b)", "b.Enter(a)"] : [], s.Take());
    }

    [Fact]
    public void Colliders_of_one_body_do_not_trigger_each_other_and_the_body_object_hears_its_childrens_triggers()
    {
        using var s = new PhysicsScene();
        var player = new SceneObject("player");
        // The player has the body but no collider of its own; sensor and hull become parts of that
        // body by being parented under it.
        player.AddComponent<Rigidbody>();
        player.AddComponent<TriggerRecorder>().Trace = s.Trace;
        var sensor = s.Add<SphereCollider>("sensor", Vector3.Zero, trigger: true);
        sensor.Transform.SetParent(player.Transform);
        // hull is not a trigger and has no recorder. It overlaps sensor, but both belong to the
        // player's body, so that pair must stay silent.
        var hull = s.Add<BoxCollider>("hull", Vector3.Zero, record: false);
        hull.Transform.SetParent(player.Transform);
        // The door spans x 0.1 to 1.1, so it meets the sensor, which reaches 0.5. It meets the
        // hull too, but neither of those is a trigger.
        s.Add<BoxCollider>("door", new Vector3(0.6f, 0, 0));

        s.FixedStep();

        // The sensor hears the call first, then the object with its body, then the door. The door
        // is told about the sensor collider, not about the player.
        Assert.Equal(["sensor.Enter(door)", "player.Enter(door)", "door.Enter(sensor)"], s.Take());
    }

    public static TheoryData<string> RemovalCases => ["destroy", "destroy immediately", "deactivate", "disable collider"];

    /// <summary>The chosen rule: the collider that went away says nothing more; its partner hears an exit at the next step.</summary>
    [Theory]
    [MemberData(nameof(RemovalCases))]
    public void When_one_side_goes_away_the_other_gets_an_exit_at_the_next_step(string how)
    {
        using var s = new PhysicsScene();
        s.Add<BoxCollider>("zone", Vector3.Zero, trigger: true);
        var mover = s.Add<SphereCollider>("mover", Vector3.Zero, body: true);
        // The pair must exist before one side is removed, otherwise there would be no exit to
        // report.
        s.FixedStep();
        Assert.Equal(["zone.Enter(mover)", "mover.Enter(zone)"], s.Take());

        switch (how)
        {
            case "destroy": EngineObject.Destroy(mover.SceneObject); break;
            case "destroy immediately": EngineObject.DestroyImmediate(mover.SceneObject); break;
            case "deactivate": mover.SceneObject.SetActive(false); break;
            case "disable collider": mover.Enabled = false; break;
        }

        // Two steps are run: the delayed destroy needs the second one to show its exit, and in the
        // other cases it proves that the exit is not repeated.
        s.FixedStep();
        s.FixedStep();

        // "destroy" takes effect at the end of its frame: that frame's step still sees both.
        var expected = how == "destroy"
            ? new List<string> { "zone.Stay(mover)", "mover.Stay(zone)", "zone.Exit(mover)" }
            : ["zone.Exit(mover)"];
        Assert.Equal(expected, s.Take());
        Assert.Empty(s.Loop.Exceptions);
    }

    [Fact]
    public void A_throwing_trigger_callback_is_logged_and_the_rest_still_hear_it()
    {
        using var s = new PhysicsScene();
        var zone = s.Add<BoxCollider>("zone", Vector3.Zero, trigger: true, record: false);
        // Added before the recorder on the same object, so the recorder hears the enter only if
        // the failure is contained.
        zone.SceneObject.AddComponent<ThrowingTriggerRecorder>();
        zone.SceneObject.AddComponent<TriggerRecorder>().Trace = s.Trace;
        s.Add<SphereCollider>("mover", Vector3.Zero, body: true);

        s.FixedStep();
        s.FixedStep();

        Assert.Equal(["zone.Enter(mover)", "mover.Enter(zone)", "zone.Stay(mover)", "mover.Stay(zone)"], s.Take());
        // The handler throws on enter alone, so the second step, a stay, adds no further
        // exception.
        Assert.Single(s.Loop.Exceptions, e => e.Contains("trigger handler failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_behaviour_still_hears_triggers_so_it_can_enable_itself()
    {
        using var s = new PhysicsScene();
        s.Add<BoxCollider>("zone", Vector3.Zero, trigger: true, record: false);
        var mover = s.Add<SphereCollider>("mover", Vector3.Zero, body: true);
        // Disables the recorder, not the collider, so the pair itself still forms.
        mover.GetComponent<TriggerRecorder>()!.Enabled = false;

        s.FixedStep();

        Assert.Equal(["mover.Enter(zone)"], s.Take());
    }

    [Fact]
    public void Several_fixed_steps_in_one_frame_each_report_and_a_frame_without_a_step_reports_nothing()
    {
        using var s = new PhysicsScene();
        s.Add<BoxCollider>("zone", Vector3.Zero, trigger: true, record: false);
        s.Add<SphereCollider>("mover", Vector3.Zero, body: true);

        // Three steps in one frame give one enter and two stays, so pairs are compared per step
        // and not per frame.
        s.Loop.Frames(1, PhysicsScene.Step * 3);
        Assert.Equal(["mover.Enter(zone)", "mover.Stay(zone)", "mover.Stay(zone)"], s.Take());

        // A quarter of a step is too little time for a step to run. The pair still overlaps, yet
        // no stay is sent.
        s.Loop.Frames(1, PhysicsScene.Step / 4);
        Assert.Empty(s.Take());
    }

    [Fact]
    public void Two_dimensional_colliders_report_the_2D_callbacks_and_never_meet_3D_ones()
    {
        using var s = new PhysicsScene();
        var zoneObj = new SceneObject("zone2d");
        var zone = zoneObj.AddComponent<BoxCollider2D>();
        zone.IsTrigger = true;
        // The zone reaches x = 1 and the circle has radius 0.5, so contact ends at 1.5: the ball
        // is inside at 1.4 and outside at 1.6.
        zone.Size = new Vector2(2, 2);
        zoneObj.AddComponent<TriggerRecorder>().Trace = s.Trace;

        var ball = new SceneObject("ball2d");
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>();
        ball.AddComponent<TriggerRecorder>().Trace = s.Trace;
        ball.Transform.Position = new Vector3(1.4f, 0, 0);

        // Lies inside the 2D zone with a body and a recorder, so a pairing between 2D and 3D would
        // add lines to the trace.
        s.Add<SphereCollider>("ball3d", Vector3.Zero, body: true);

        s.FixedStep();
        ball.Transform.Position = new Vector3(1.6f, 0, 0);
        s.FixedStep();

        Assert.Equal(["zone2d.Enter2D(ball2d)", "ball2d.Enter2D(zone2d)", "zone2d.Exit2D(ball2d)", "ball2d.Exit2D(zone2d)"], s.Take());
    }
}
