/*
 * Turns 3D and 2D trigger callbacks into text lines, so a test can compare what was heard, by whom
 * and in which order.
 */
namespace Engine.Tests.Collisions;

/// <summary>Records the trigger callbacks it hears as "name.Phase(other)".</summary>
public class TriggerRecorder : Behaviour
{
    /// <summary>
    /// Settable so that recorders on several objects can write to one list, which keeps the order
    /// of calls across objects.
    /// </summary>
    public List<string> Trace { get; set; } = [];

    protected override void OnTriggerEnter(Collider other) => Trace.Add($"{Name}.Enter({other.Name})");

    protected override void OnTriggerStay(Collider other) => Trace.Add($"{Name}.Stay({other.Name})");

    protected override void OnTriggerExit(Collider other) => Trace.Add($"{Name}.Exit({other.Name})");

    protected override void OnTriggerEnter2D(Collider2D other) => Trace.Add($"{Name}.Enter2D({other.Name})");

    protected override void OnTriggerStay2D(Collider2D other) => Trace.Add($"{Name}.Stay2D({other.Name})");

    protected override void OnTriggerExit2D(Collider2D other) => Trace.Add($"{Name}.Exit2D({other.Name})");
}
