using System.Globalization;
using System.Text.Json;
using Engine.Assets;
using Engine.Templates;

namespace Engine.Timeline;

/// <summary>
/// A cut-scene's timeline, read from a JSON asset (".timeline"): an optional "duration" in seconds and
/// "tracks", each with a "name", an optional track "type" and its "clips". A clip names its item class by
/// "type" (full name), its "time" and, for actions, its "duration"; its other keys set the item's fields,
/// scene objects by "#path" as in scene files. Without a duration the timeline ends with its last clip.
/// </summary>
public sealed class TimelineAsset : Asset
{
    /// <summary>The asset type name in bundle manifests.</summary>
    public const string TypeName = "TimelineAsset";

    private TimelineAsset(float duration, IReadOnlyList<TrackData> tracks)
    {
        Duration = duration;
        Tracks = tracks;
    }

    public float Duration { get; }

    internal IReadOnlyList<TrackData> Tracks { get; }

    public int TrackCount => Tracks.Count;

    /// <summary>Reads a timeline from JSON text; the document name appears in messages.</summary>
    /// <exception cref="InvalidDataException">The text is not a timeline.</exception>
    public static TimelineAsset Parse(string json, string document = "timeline")
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(doc.RootElement, document);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"timeline '{document}' is not valid JSON: {ex.Message}", ex);
        }
    }

    internal static Asset Load(AssetLoadContext context) => Parse(TextAsset.DecodeUtf8(context.Bytes), context.Path);

    private static TimelineAsset Read(JsonElement root, string document)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"timeline '{document}' must be a JSON object");
        }

        var tracks = new List<TrackData>();
        if (root.TryGetProperty("tracks", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"timeline '{document}': \"tracks\" must be an array");
            }

            foreach (var track in list.EnumerateArray())
            {
                tracks.Add(ReadTrack(track, document, tracks.Count));
            }
        }

        var end = tracks.SelectMany(t => t.Clips).Select(c => c.Start + c.Duration).DefaultIfEmpty(0f).Max();
        var duration = root.TryGetProperty("duration", out var d) ? Seconds(d, document, "duration") : end;
        return new TimelineAsset(duration, tracks);
    }

    private static TrackData ReadTrack(JsonElement track, string document, int index)
    {
        if (track.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"timeline '{document}': track {index} must be a JSON object");
        }

        var name = track.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        var type = track.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        var clips = new List<ClipData>();
        if (track.TryGetProperty("clips", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var clip in list.EnumerateArray())
            {
                if (clip.ValueKind != JsonValueKind.Object
                    || !clip.TryGetProperty("type", out var clipType) || clipType.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException($"timeline '{document}': a clip of track '{name}' has no \"type\"");
                }

                var start = clip.TryGetProperty("time", out var s) ? Seconds(s, document, "time") : 0f;
                var length = clip.TryGetProperty("duration", out var l) ? Seconds(l, document, "duration") : 0f;
                var fields = clip.EnumerateObject()
                    .Where(p => p.Name is not ("type" or "time" or "duration"))
                    .Select(p => KeyValuePair.Create(p.Name, p.Value.Clone()))
                    .ToList();
                clips.Add(new ClipData(clipType.GetString()!, start, length, fields));
            }
        }

        return new TrackData(name, type, clips);
    }

    private static float Seconds(JsonElement value, string document, string key)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var seconds) || !float.IsFinite(seconds) || seconds < 0)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"timeline '{document}': \"{key}\" must be a number of seconds, not {value}"));
        }

        return seconds;
    }

    /// <summary>
    /// Makes the tracks and their items, fields set, scene objects looked up by <paramref name="context"/>. A clip
    /// or track whose class is unknown, or not of a timeline kind, is left out with a warning.
    /// </summary>
    internal List<(TimelineTrack Track, List<TimelineItem> Items)> Build(TemplateContext context)
    {
        var built = new List<(TimelineTrack, List<TimelineItem>)>();
        foreach (var data in Tracks)
        {
            var track = data.TypeName is null ? new TimelineTrack() : TimelineTypes.Create<TimelineTrack>(data.TypeName, context.Document);
            if (track is null)
            {
                continue;
            }

            track.Name = data.Name;
            var placed = new List<TimelineItem>();
            foreach (var clip in data.Clips)
            {
                if (TimelineTypes.Create<TimelineItem>(clip.TypeName, context.Document) is not { } item)
                {
                    continue;
                }

                item.Start = clip.Start;
                item.Duration = item is TimelineAction ? clip.Duration : 0f;
                TemplateValues.Apply(item, clip.Fields, context, $"track '{data.Name}', {clip.TypeName}");
                placed.Add(item);
            }

            built.Add((track, track.SelectItems(placed).ToList()));
        }

        return built;
    }

    internal sealed record TrackData(string Name, string? TypeName, IReadOnlyList<ClipData> Clips);

    internal sealed record ClipData(string TypeName, float Start, float Duration, IReadOnlyList<KeyValuePair<string, JsonElement>> Fields);
}
