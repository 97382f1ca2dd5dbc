/*
 * Holds the shader and per-property values that a draw command is drawn with. Property names are
 * turned into process-wide integer ids, and each material keeps its values in a dictionary keyed
 * by id, so the string overloads look up the id and then do the same work as the id overloads.
 * Load builds a material from JSON, passing each entry of "properties" to SetFromJson, which picks
 * the setter from the JSON kind. When drawing, MaterialShaders walks PropertyNames, which maps ids
 * back to names, and reads floats and vectors to set uniforms.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A shader with property values by name (or by id from <see cref="PropertyToId"/>): numbers, vectors
/// (colours are vectors) and textures. As a ".mat" asset:
/// <c>{"shader":"shaders/blur.glsl","properties":{"_Radius":2,"_Color":[1,0,0,1],"_MainTex":"textures/a.png"}}</c>.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>
    /// Guards s_ids and s_names together, since they must change as a pair; the values of a single
    /// material are not covered by it.
    /// </summary>
    private static readonly Lock s_idGate = new();
    [ProcessWide("property ids stay the same for the whole process")]
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    /// <summary>
    /// The reverse of s_ids: the index in this list is the id, so entries must not be removed or
    /// reordered.
    /// </summary>
    [ProcessWide("property ids stay the same for the whole process")]
    private static readonly List<string> s_names = [];

    /// <summary>
    /// Holds a boxed float, a Vector4, or a texture that may be null. One id has one value, so
    /// setting another kind replaces the earlier one.
    /// </summary>
    private readonly Dictionary<int, object?> _values = [];

    public Material(Shader? shader)
    {
        Shader = shader;
    }

    /// <summary>A copy of another material's shader and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        // Later sets on either material leave the other unchanged, but the shader and texture
        // objects themselves are shared.
        foreach (var (id, value) in source._values)
        {
            _values[id] = value;
        }
    }

    public Shader? Shader { get; set; }

    /// <summary>The names of the properties set on this material.</summary>
    public IEnumerable<string> PropertyNames => _values.Keys.Select(NameOf);

    /// <summary>A process-wide number for a property name, the same for every call.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_idGate)
        {
            if (!s_ids.TryGetValue(name, out var id))
            {
                // Taken before the name is added, so it equals the index the name gets: the first
                // name is 0, the second 1.
                id = s_names.Count;
                s_names.Add(name);
                s_ids[name] = id;
            }

            return id;
        }
    }

    /// <summary>
    /// Asking by name registers the name if it is new, even when the material lacks the property.
    /// </summary>
    public bool HasProperty(string name) => HasProperty(PropertyToId(name));

    public bool HasProperty(int id) => _values.ContainsKey(id);

    /// <summary>True when the property holds a number.</summary>
    public bool HasFloat(string name) => _values.GetValueOrDefault(PropertyToId(name)) is float;

    /// <summary>True when the property holds a vector (a colour included).</summary>
    public bool HasVector(string name) => _values.GetValueOrDefault(PropertyToId(name)) is Vector4;

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    public void SetFloat(int id, float value) => _values[id] = value;

    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    /// <summary>
    /// A property that is unset or holds another kind reads as 0 instead of throwing.
    /// </summary>
    public float GetFloat(int id) => _values.GetValueOrDefault(id) is float f ? f : 0f;

    /// <summary>
    /// Stored as a float, so whole numbers are exact only up to 16,777,216; 16,777,217 reads back
    /// as 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>
    /// The cast drops the fraction towards zero: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => SetVector(PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => _values[id] = value;

    public Vector4 GetVector(string name) => GetVector(PropertyToId(name));

    public Vector4 GetVector(int id) => _values.GetValueOrDefault(id) is Vector4 v ? v : Vector4.Zero;

    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), value);

    public void SetColor(int id, Color value) => SetVector(id, new Vector4(value.R, value.G, value.B, value.A));

    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, Texture2D? value) => SetTexture(PropertyToId(name), value);

    /// <summary>
    /// A null is stored, not removed: HasProperty then says true while GetTexture gives null.
    /// </summary>
    public void SetTexture(int id, Texture2D? value) => _values[id] = value;

    public Texture2D? GetTexture(string name) => GetTexture(PropertyToId(name));

    public Texture2D? GetTexture(int id) => _values.GetValueOrDefault(id) as Texture2D;

    internal static Asset? Load(AssetLoadContext context)
    {
        using var doc = JsonDocument.Parse(context.Bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("a material must be a JSON object");
        }

        Shader? shader = null;
        // A missing or non-string "shader" leaves the shader null silently; a name that does not
        // resolve also logs a warning, and the material still loads.
        if (root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String)
        {
            shader = context.Resolver.ResolveAsset(s.GetString()!, typeof(Shader)) as Shader;
            if (shader is null)
            {
                EngineLog.Warning($"Material '{context.Path}': shader '{s.GetString()}' not found.");
            }
        }

        var material = new Material(shader);
        if (root.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Object)
        {
            // If a name occurs twice, the later usable value wins.
            foreach (var p in props.EnumerateObject())
            {
                material.SetFromJson(p.Name, p.Value, context);
            }
        }

        return material;
    }

    private void SetFromJson(string name, JsonElement value, AssetLoadContext context)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                SetFloat(name, value.GetSingle());
                break;
            case JsonValueKind.Array when value.GetArrayLength() is >= 1 and <= 4 && value.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number):
                // Four zeros are appended and the first four numbers kept, so [1,0.5] becomes
                // (1,0.5,0,0) and a colour given as [1,0,0] has alpha 0.
                var c = value.EnumerateArray().Select(v => v.GetSingle()).Concat([0f, 0f, 0f, 0f]).Take(4).ToArray();
                SetVector(name, new Vector4(c[0], c[1], c[2], c[3]));
                break;
            case JsonValueKind.String:
                var texture = context.Resolver.ResolveAsset(value.GetString()!, typeof(Texture2D)) as Texture2D;
                if (texture is null)
                {
                    EngineLog.Warning($"Material '{context.Path}': texture '{value.GetString()}' of {name} not found.");
                }

                // Set even when the texture was not found, so the property exists with a null
                // value.
                SetTexture(name, texture);
                break;
            // Reached by booleans, null, objects, and arrays that are empty, longer than four or
            // not all numbers; the property is left as it was.
            default:
                EngineLog.Warning($"Material '{context.Path}': property {name} has a value of an unknown kind ({value.ValueKind}).");
                break;
        }
    }

    private static string NameOf(int id)
    {
        // Another thread may be adding a name, which can replace the list's storage, so reads take
        // the lock too.
        lock (s_idGate)
        {
            return s_names[id];
        }
    }
}
