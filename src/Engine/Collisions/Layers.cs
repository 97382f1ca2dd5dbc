namespace Engine;

/// <summary>
/// Names of the 32 object layers and masks built from them. Layers 0 "Default", 1 "TransparentFX",
/// 2 "Ignore Raycast", 4 "Water" and 5 "UI" are named from the start; a game names the others it uses.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly Lock s_gate = new();
    private static readonly string[] s_names = CreateNames();

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            return -1;
        }

        lock (s_gate)
        {
            return Array.IndexOf(s_names, name);
        }
    }

    /// <summary>The layer's name; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31)
        {
            return string.Empty;
        }

        lock (s_gate)
        {
            return s_names[layer];
        }
    }

    /// <summary>Names a layer (empty clears the name).</summary>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        ArgumentNullException.ThrowIfNull(name);
        lock (s_gate)
        {
            var other = Array.IndexOf(s_names, name);
            if (name.Length > 0 && other >= 0 && other != layer)
            {
                throw new ArgumentException($"The name \"{name}\" is already layer {other}.", nameof(name));
            }

            s_names[layer] = name;
        }
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var name in names)
        {
            var layer = name is null ? -1 : NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;

    /// <summary>Forgets the names a game gave; part of the reset of process state.</summary>
    internal static void Reset()
    {
        lock (s_gate)
        {
            Array.Copy(CreateNames(), s_names, s_names.Length);
        }
    }

    private static string[] CreateNames()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        return names;
    }
}
