/*
 * Checks when colliders report collisions, to which objects and in what order, in three and in two
 * dimensions. A test places objects in a PhysicsScene, moves them by setting positions and runs
 * FixedStep, which raises the callbacks. The recorders added by Solid, or by hand, write to the
 * scene's one trace, and Take hands over what has gathered since the last call. Expected lists
 * therefore show both sides of a contact in the order they were told.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Collisions;

[Collection(EngineStateCollection.Name)]
public sealed class CollisionTests
{
    [Fact]
    public void A_body_moving_through_a_solid_collider_gets_enter_stay_and_exit_on_both_sides()
    {
        using var s = new PhysicsScene();
        var wall = Solid<BoxCollider>(s, "wall", Vector3.Zero, body: false);
        wall.Size = new Vector3(2, 2, 2);
        var ball = Solid<SphereCollider>(s, "ball", new Vector3(-3, 0, 0), body: true);

        var steps = new List<string>();
        // The wall reaches from -1 to 1 on x, so the ball is clear of it at -3 and 3, touches its
        // edge at -1.4 and is inside at 0. The second 3 shows that the exit is reported only once.
        foreach (var x in new[] { -3f, -1.4f, 0f, 3f, 3f })
        {
            ball.Transform.Position = new Vector3(x, 0, 0);
            s.FixedStep();
            steps.Add(string.Join(" ", s.Take()));
        }

        Assert.Equal(
            [
                "",
                "wall.Enter(ball, body ball) ball.Enter(wall)",
                "wall.Stay(ball, body ball) ball.Stay(wall)",
                "wall.Exit(ball, body ball) ball.Exit(wall)",
                "",
            ],
            steps);
    }

    public static TheoryData<string, bool, bool, bool, bool, bool> QualifyingCases => new()
    {
        // case, a is trigger, a has body, b is trigger, b has body, collides
        { "two solids, one body", false, true, false, false, true },
        { "two solids, two bodies", false, true, false, true, true },
        { "two solids, no body", false, false, false, false, false },
        { "a trigger and a solid body", true, false, false, true, false },
        { "two triggers with bodies", true, true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(QualifyingCases))]
    public void A_collision_needs_two_solid_colliders_and_a_body(string name, bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool collides)
    {
        // The name only labels the case in the test output.
        _ = name;
        using var s = new PhysicsScene();
        Solid<SphereCollider>(s, "a", Vector3.Zero, aBody).IsTrigger = aTrigger;
        Solid<SphereCollider>(s, "b", new Vector3(0.5f, 0, 0), bBody).IsTrigger = bTrigger;
        s.FixedStep();

        // Trigger callbacks go into the same trace and are filtered out, so a trigger case must
        // leave nothing.
        var collisions = s.Take().Where(t => !t.Contains("Trigger", StringComparison.Ordinal)).ToList();
        // A collision gives one Enter on each side, hence two.
        Assert.Equal(collides ? 2 : 0, collisions.Count);
    }

    [Fact]
    public void Colliders_of_one_body_do_not_collide_and_the_body_object_hears_its_childrens_collisions()
    {
        using var s = new PhysicsScene();
        var body = new SceneObject("body");
        body.AddComponent<Rigidbody>();
        body.AddComponent<CollisionRecorder>().Trace = s.Trace;
        var part = new SceneObject("part");
        // As a child without a body of its own, the part belongs to its parent's body, so the two
        // overlapping spheres must not report each other.
        part.Transform.SetParent(body.Transform);
        part.AddComponent<SphereCollider>();
        body.AddComponent<SphereCollider>();
        s.FixedStep();
        Assert.Empty(s.Take());

        // The floor overlaps both spheres, which makes two contacts of two calls each. The body
        // hears the part's contact as well as its own, while the floor is told which collider it
        // met.
        Solid<BoxCollider>(s, "floor", new Vector3(0.2f, 0, 0), body: false);
        s.FixedStep();

        Assert.Equal(
            ["body.Enter(floor)", "floor.Enter(part, body body)", "body.Enter(floor)", "floor.Enter(body, body body)"],
            s.Take());
    }

    [Fact]
    public void A_destroyed_collider_gives_the_other_side_an_exit_at_the_next_step()
    {
        using var s = new PhysicsScene();
        Solid<BoxCollider>(s, "wall", Vector3.Zero, body: false);
        var ball = Solid<SphereCollider>(s, "ball", Vector3.Zero, body: true);
        s.FixedStep();
        // Throws away the Enter lines, so that only what follows the destruction is compared.
        s.Take();

        EngineObject.DestroyImmediate(ball.SceneObject);
        s.FixedStep();
        // A second step shows that the exit is not repeated.
        s.FixedStep();

        // The destroyed collider still gives its name, but its body is no longer reported.
        Assert.Equal(["wall.Exit(ball)"], s.Take());
    }

    [Fact]
    public void Two_dimensional_solid_colliders_report_the_2D_callbacks()
    {
        using var s = new PhysicsScene();
        var wall = new SceneObject("wall2d");
        wall.AddComponent<BoxCollider2D>();
        wall.AddComponent<CollisionRecorder>().Trace = s.Trace;
        var ball = new SceneObject("ball2d");
        ball.Transform.Position = new Vector3(0.3f, 0, 0);
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>();
        ball.AddComponent<CollisionRecorder>().Trace = s.Trace;
        // Overlaps the 2D wall and has both a body and a recorder, so any contact between 2D and
        // 3D colliders would show in the trace.
        var solid3D = Solid<BoxCollider>(s, "box3d", Vector3.Zero, body: true);
        s.FixedStep();
        ball.Transform.Position = new Vector3(5, 0, 0);
        s.FixedStep();

        Assert.Equal(
            ["wall2d.Enter2D(ball2d, body ball2d)", "ball2d.Enter2D(wall2d)", "wall2d.Exit2D(ball2d, body ball2d)", "ball2d.Exit2D(wall2d)"],
            s.Take());
        Assert.True(solid3D.IsAlive);
    }

    [Fact]
    public void A_throwing_collision_callback_is_logged_and_the_step_goes_on()
    {
        using var s = new PhysicsScene();
        var wall = Solid<BoxCollider>(s, "wall", Vector3.Zero, body: false);
        // Solid has already given the wall a normal recorder, so one object now holds one callback
        // that works and one that throws.
        wall.SceneObject.AddComponent<ThrowingCollisionRecorder>();
        Solid<SphereCollider>(s, "ball", Vector3.Zero, body: true);
        s.FixedStep();

        // Both sides still hear the contact, and the exception ends up once in the loop's log.
        Assert.Equal(["wall.Enter(ball, body ball)", "ball.Enter(wall)"], s.Take());
        Assert.Single(s.Loop.Exceptions);
    }

    /// <summary>
    /// Adds a solid collider with a recorder that writes to the scene's trace. The scene's own
    /// recording is turned off with record: false.
    /// </summary>
    private static T Solid<T>(PhysicsScene s, string name, Vector3 position, bool body)
        where T : Collider
    {
        var c = s.Add<T>(name, position, trigger: false, body: body, record: false);
        c.SceneObject.AddComponent<CollisionRecorder>().Trace = s.Trace;
        return c;
    }

    private sealed class ThrowingCollisionRecorder : Behaviour
    {
        private ThrowingCollisionRecorder()
        {
        }

        protected override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("collision broke");
    }
}
