using System.Text;
using System.Text.Json;

namespace Shell.Update;


/// <summary>Reads an upload server's JSON reply: the keys "errono", "id", "url", "md5" and "info" in any letter case.</summary>
internal static class UploadReply
{
    /// <summary>The result the reply gives; an empty result when it is not a JSON object.</summary>
    public static UploadFileResult Read(byte[] bytes)
    {
        var result = new UploadFileResult { url = "", md5 = "", info = "" };
        try
        {
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return result;
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var value = property.Value;
                switch (property.Name.ToLowerInvariant())
                {
                    case "errono":
                        result.success = value.ValueKind == JsonValueKind.True;
                        break;
                    case "id" when value.ValueKind == JsonValueKind.Number:
                        result.id = (int)Math.Clamp(Math.Truncate(value.GetDouble()), int.MinValue, int.MaxValue);
                        break;
                    case "url":
                        result.url = Text(value);
                        break;
                    case "md5":
                        result.md5 = Text(value);
                        break;
                    case "info":
                        result.info = Text(value);
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON: the empty result.
        }

        return result;
    }

    private static string Text(JsonElement value) => value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
