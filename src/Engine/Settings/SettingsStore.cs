using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Settings;

/// <summary>
/// A key-value store of integers, floats and texts kept in one JSON file, written atomically (a temporary
/// file, then a rename). Each key keeps the type it was last set with: reading it as another type gives
/// the default, except that an integer read as a float gives its value as a float. An entry that cannot be
/// read is reported and left out, and the others are kept; a file that is not one JSON object is reported and
/// the store starts empty. Either way the file is kept beside the store (see <see cref="MaxDamagedCopies"/>).
/// Safe to use from any thread.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Damaged copies kept beside the store at most.</summary>
    public const int MaxDamagedCopies = 10;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(Check(key), out var e))
            {
                return defaultValue;
            }

            return e.Kind switch
            {
                Kind.Float => e.Float,
                Kind.Int => e.Int,
                _ => defaultValue,
            };
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _entries.ContainsKey(Check(key));
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _dirty |= _entries.Remove(Check(key));
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _entries.Count > 0;
            _entries.Clear();
        }
    }

    /// <summary>Writes the store to its file. A failure is reported and returns false; the values stay in memory.</summary>
    public bool Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            bytes = Serialize();
            _dirty = false;
        }

        var temp = FilePath + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
            {
                _dirty = true;
            }

            EngineLog.Error($"Settings could not be saved to {FilePath}: {ex.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private void Set(string key, Entry entry)
    {
        lock (_gate)
        {
            _entries[Check(key)] = entry;
            _dirty = true;
        }
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Settings could not be read from {FilePath}: {ex.Message}; starting empty.");
            return;
        }

        List<string> skipped;
        try
        {
            skipped = Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            _entries.Clear();
            EngineLog.Warning($"Settings file {FilePath} is damaged ({ex.Message}); starting empty.");
            SetAside(move: true, bytes);
            return;
        }

        if (skipped.Count > 0)
        {
            // The next save drops what could not be read: a copy keeps it.
            EngineLog.Warning($"Settings file {FilePath}: {string.Join("; ", skipped)}; those keys are left out, the others are kept.");
            SetAside(move: false, bytes);
        }
    }

    /// <summary>
    /// Keeps the damaged file beside the store: the first as "&lt;file&gt;.damaged", later ones as
    /// "&lt;file&gt;.damaged.2" and on, so that an earlier copy is never overwritten. Past the last name no
    /// copy is kept, and the file stays until the next save replaces it. A file left in place (<paramref name="move"/>
    /// false) that is already kept is not copied again.
    /// </summary>
    private void SetAside(bool move, byte[] bytes)
    {
        try
        {
            var names = Enumerable.Range(0, MaxDamagedCopies).Select(DamagedCopyName).ToList();
            if (!move && names.Any(copy => File.Exists(copy) && File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes)))
            {
                return;
            }

            var target = names.FirstOrDefault(copy => !File.Exists(copy));
            if (target is null)
            {
                EngineLog.Warning($"The damaged settings file {FilePath} is not set aside: {MaxDamagedCopies} damaged copies are kept already.");
                return;
            }

            if (move)
            {
                File.Move(FilePath, target);
            }
            else
            {
                File.Copy(FilePath, target);
            }

            EngineLog.Warning($"The damaged settings file is kept as {target}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The damaged settings file could not be set aside: {ex.Message}");
        }
    }

    /// <summary>The name of the damaged copy at <paramref name="index"/>: ".damaged", then ".damaged.2" and on.</summary>
    private string DamagedCopyName(int index) =>
        FilePath + ".damaged" + (index == 0 ? string.Empty : "." + (index + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Reads the entries; one that is not a typed value of a known type is left out and named in the list
    /// returned. A file that is not one JSON object throws.
    /// </summary>
    private List<string> Parse(byte[] bytes)
    {
        var skipped = new List<string>();
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            try
            {
                _entries[prop.Name] = ParseEntry(prop.Name, prop.Value);
            }
            catch (FormatException ex)
            {
                skipped.Add(ex.Message);
            }
        }

        return skipped;
    }

    private static Entry ParseEntry(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("type", out var type) || !v.TryGetProperty("value", out var value))
        {
            throw new FormatException($"entry '{name}' is not a typed value");
        }

        var kind = type.ValueKind == JsonValueKind.String ? type.GetString() : null;
        if (kind is not ("int" or "float" or "string"))
        {
            throw new FormatException($"entry '{name}' has the unknown type {type.GetRawText()}");
        }

        try
        {
            return kind switch
            {
                "int" => new Entry(Kind.Int, value.GetInt32(), 0f, null),
                "float" => new Entry(Kind.Float, 0, ReadFloat(value), null),
                _ => new Entry(Kind.String, 0, 0f, value.GetString() ?? string.Empty),
            };
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
        {
            throw new FormatException($"entry '{name}' holds {value.GetRawText()}, which is not a {kind}", ex);
        }
    }

    private static float ReadFloat(JsonElement value) =>
        value.ValueKind == JsonValueKind.String
            ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : value.GetSingle();

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Sorted as plain strings: no sort code to compile for the entries themselves at the first save.
            var keys = new string[_entries.Count];
            _entries.Keys.CopyTo(keys, 0);
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var e = _entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(e.Float))
                        {
                            w.WriteNumber("value", e.Float);
                        }
                        else
                        {
                            // JSON has no literal for these; the reader accepts the text form.
                            w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.Text);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next save overwrites it.
        }
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
