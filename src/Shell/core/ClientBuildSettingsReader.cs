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

        if (reader.Read())
        {
            throw new JsonException("more than one JSON value");
        }

        return settings;
    }

    private static ClientBuildSettings ReadObject(ref Utf8JsonReader reader)
    {
        var settings = new ClientBuildSettings();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString();
            if (!reader.Read())
            {
                throw new JsonException("no value for " + name);
            }

            switch (name)
            {
                case nameof(ClientBuildSettings.MiniBuild):
                    settings.MiniBuild = Bool(ref reader, name);
                    break;
                case nameof(ClientBuildSettings.SelectIp):
                    settings.SelectIp = Bool(ref reader, name);
                    break;
                case nameof(ClientBuildSettings.Debug):
                    settings.Debug = Bool(ref reader, name);
                    break;
                case nameof(ClientBuildSettings.UploadLogUrl):
                    settings.UploadLogUrl = Text(ref reader, name);
                    break;
                case nameof(ClientBuildSettings.DownloadName):
                    settings.DownloadName = Text(ref reader, name);
                    break;
                case nameof(ClientBuildSettings.WebViewHosts):
                    settings.WebViewHosts = Text(ref reader, name);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        if (reader.TokenType != JsonTokenType.EndObject)
        {
            throw new JsonException("the object is not closed");
        }

        return settings;
    }

    private static bool Bool(ref Utf8JsonReader reader, string name) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new JsonException(name + " is not true or false"),
    };

    private static string? Text(ref Utf8JsonReader reader, string name) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw new JsonException(name + " is not a string"),
    };
}
