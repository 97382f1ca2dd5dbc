/*
 * Serves as the target that template and scene documents fill in, with members of many types.
 * Documents name it by its full type name, the reader sets its members, and Awake and OnEnable
 * note what had happened by then.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Templates;

/// <summary>A component with a field of each kind templates set; it notes what it saw when it woke.</summary>
public sealed class FieldProbe : Behaviour
{
    public int Count;
    public long Big;
    public float Speed;
    public double Ratio;
    public bool Flag;
    public string? Label;
    public Mood Mood;
    public Color Tint;
    public Vector2 Offset;
    public Vector3 Where;
    public Quaternion Turn;
    public RectF Area;
    public int[] Steps = [];
    public List<string> Tags = [];
    public Tuning? Tuning;
    public Texture2D? Picture;
    public Sprite? Icon;
    public List<Sprite?> Icons = [];
    public SceneObject? Target;
    public Transform? Anchor;
    public FieldProbe? Peer;
    public EngineObject? Thing;
    public EngineObject?[] Things = [];

    /// <summary>
    /// Not public, so templates must be able to create components through a private constructor.
    /// </summary>
    private FieldProbe()
    {
    }

    public int? Optional { get; set; }

    /// <summary>
    /// Has no setter, so a document that names it gets a warning.
    /// </summary>
    public string ReadOnlyName => "fixed";

    public string? SeenInAwake { get; private set; }

    public int EnableCount { get; private set; }

    /// <summary>
    /// Values set too late would show up here: with nothing set the text is ":0:".
    /// </summary>
    protected override void Awake() => SeenInAwake = $"{Label}:{Count}:{Target?.Name}";

    protected override void OnEnable() => EnableCount++;
}
