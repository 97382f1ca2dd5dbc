/*
 * Turns collision callbacks, and the entering of a trigger, into short lines of text, so that a
 * test can compare who was told what and in which order.
 */
namespace Engine.Tests.Collisions;

/// <summary>Records the collision callbacks it hears as "name.Phase(other collider, other body's object)".</summary>
public class CollisionRecorder : Behaviour
{
    /// <summary>
    /// Can be set from outside so that several recorders write to one list, which keeps the order
    /// of calls across objects.
    /// </summary>
    public List<string> Trace { get; set; } = [];

    protected override void OnCollisionEnter(Collision collision) => Record("Enter", collision.Collider.Name, collision.Rigidbody?.Name);

    protected override void OnCollisionStay(Collision collision) => Record("Stay", collision.Collider.Name, collision.Rigidbody?.Name);

    protected override void OnCollisionExit(Collision collision) => Record("Exit", collision.Collider.Name, collision.Rigidbody?.Name);

    protected override void OnCollisionEnter2D(Collision2D collision) => Record("Enter2D", collision.Collider.Name, collision.Rigidbody?.Name);

    protected override void OnCollisionStay2D(Collision2D collision) => Record("Stay2D", collision.Collider.Name, collision.Rigidbody?.Name);

    protected override void OnCollisionExit2D(Collision2D collision) => Record("Exit2D", collision.Collider.Name, collision.Rigidbody?.Name);

    protected override void OnTriggerEnter(Collider other) => Trace.Add($"{Name}.TriggerEnter({other.Name})");

    /// <summary>
    /// The body part is left out when the other side has none: a ball with a body gives
    /// "wall.Enter(ball, body ball)", and the wall without one gives "ball.Enter(wall)".
    /// </summary>
    private void Record(string phase, string other, string? body) => Trace.Add($"{Name}.{phase}({other}{(body is null ? "" : ", body " + body)})");
}
