/*
 * Turns the deciphered text of the build settings into a ClientBuildSettings by one forward pass
 * over its tokens. Read checks that the text is a single object or null, ReadObject walks the
 * members, and two name-to-setter tables decide whether a value goes through Bool or Text. The
 * reader is a struct holding the position, so it is passed by reference all the way down.
 * Malformed input surfaces as a JsonException, which ClientBuildSettings.Read answers with a fresh
 * set of defaults, so one bad value also discards the settings read before it.
 */
using System.Collections.Frozen;
using System.Text.Json;

namespace Shell.Core;

/// <summary>
/// Reads the build settings' JSON object with the plain reader: keys are the property names, matched exactly (a
/// later one wins), other keys are skipped, comments and trailing commas are allowed. A start-up does not pay for
/// building a reflection-based reader for six properties.
/// </summary>
internal static class ClientBuildSettingsReader
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// A settable property takes effect only if its name is in this table or the next; otherwise
    /// ReadObject skips its key without an error.
    /// </summary>
    private static readonly FrozenDictionary<string, Action<ClientBuildSettings, bool>> BoolProperties =
        new Dictionary<string, Action<ClientBuildSettings, bool>>(StringComparer.Ordinal)
        {
            [nameof(ClientBuildSettings.MiniBuild)] = (s, v) => s.MiniBuild = v,
            [nameof(ClientBuildSettings.SelectIp)] = (s, v) => s.SelectIp = v,
            [nameof(ClientBuildSettings.Debug)] = (s, v) => s.Debug = v,
        }.ToFrozenDictionary(StringComparer.Ordinal);

    private static readonly FrozenDictionary<string, Action<ClientBuildSettings, string?>> TextProperties =
        new Dictionary<string, Action<ClientBuildSettings, string?>>(StringComparer.Ordinal)
        {
            [nameof(ClientBuildSettings.UploadLogUrl)] = (s, v) => s.UploadLogUrl = v,
            [nameof(ClientBuildSettings.DownloadName)] = (s, v) => s.DownloadName = v,
            [nameof(ClientBuildSettings.WebViewHosts)] = (s, v) => s.WebViewHosts = v,
            [nameof(ClientBuildSettings.MicrophoneFeed)] = (s, v) => s.MicrophoneFeed = v,
        }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The settings of the object; null for the literal null.</summary>
    /// <exception cref="JsonException">The text is not one JSON object of these settings.</exception>
    public static ClientBuildSettings? Read(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, Options);
        if (!reader.Read())
        {
            throw new JsonException("no JSON value");
        }

        ClientBuildSettings? settings = null;
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            settings = ReadObject(ref reader);
        }
        else if (reader.TokenType != JsonTokenType.Null)
        {
            throw new JsonException("not a JSON object but " + reader.TokenType);
        }

        // Needed even for valid text: this call makes the reader look past the value, so that
        // trailing content fails while whitespace and comments pass.
        if (reader.Read())
        {
            throw new JsonException("more than one JSON value");
        }

        return settings;
    }

    private static ClientBuildSettings ReadObject(ref Utf8JsonReader reader)
    {
        var settings = new ClientBuildSettings();
        // Each turn starts on a name and must leave the reader on the last token of its value. For
        // {} the first read gives the closing brace, and all defaults stay.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            if (!reader.Read())
            {
                throw new JsonException("no value for " + name);
            }

            if (BoolProperties.TryGetValue(name, out var setBool))
            {
                setBool(settings, Bool(ref reader, name));
            }
            else if (TextProperties.TryGetValue(name, out var setText))
            {
                setText(settings, Text(ref reader, name));
            }
            else
            {
                // Steps over a nested object or array whole, so {"X":{"Debug":true}} leaves Debug
                // false; on a plain value it does not move.
                reader.Skip();
            }
        }

        if (reader.TokenType != JsonTokenType.EndObject)
        {
            throw new JsonException("the object is not closed");
        }

        return settings;
    }

    /// <summary>
    /// Strict: "true" in quotes, 1 and null all throw.
    /// </summary>
    private static bool Bool(ref Utf8JsonReader reader, string name) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new JsonException(name + " is not true or false"),
    };

    /// <summary>
    /// Null is accepted and stored, so it also clears the value of an earlier duplicate key.
    /// </summary>
    private static string? Text(ref Utf8JsonReader reader, string name) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw new JsonException(name + " is not a string"),
    };
}
