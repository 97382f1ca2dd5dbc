/*
 * Turns the optional settings JSON of the content folder into the enciphered settings file of the
 * install package. Run reads the source, passes it through Encode and adds the same bytes to the
 * outputs and to the install entries. Encode validates the keys and value types, rewrites the
 * object in a fixed order and enciphers it; Decode reverses only the cipher and checks nothing.
 */
using System.Text;
using System.Text.Json;

namespace Packer.Packing;

/// <summary>
/// Writes "setting.txt": the build settings as one JSON object (keys MiniBuild, SelectIp, Debug, UploadLogUrl,
/// DownloadName, WebViewHosts, MicrophoneFeed, in that order, those given only), ASCII, enciphered whole with RC4.
/// </summary>
public sealed class BuildSettingsStage : IPackStage
{
    /// <summary>
    /// The order here is the order written. True stands for either boolean, and String also admits
    /// null.
    /// </summary>
    private static readonly (string Key, JsonValueKind Kind)[] Keys =
    [
        ("MiniBuild", JsonValueKind.True),
        ("SelectIp", JsonValueKind.True),
        ("Debug", JsonValueKind.True),
        ("UploadLogUrl", JsonValueKind.String),
        ("DownloadName", JsonValueKind.String),
        ("WebViewHosts", JsonValueKind.String),
        ("MicrophoneFeed", JsonValueKind.String),
    ];

    public string Name => "build settings";

    public void Run(PackContext context)
    {
        var path = Path.Combine(context.ContentFolder, ContentLayout.SettingsFile);
        // Without a settings file an empty object is encoded, so the output file exists in every
        // build.
        var json = File.Exists(path) ? PackContext.ReadContentFile(path) : "{}"u8.ToArray();
        var bytes = Encode(json, context.Options.Key);
        context.Outputs.Add(ContentLayout.BuildSettingsFile, bytes);
        context.AddInstallEntry(ContentLayout.StreamingPrefix + ContentLayout.BuildSettingsFile, bytes);
    }

    /// <summary>The enciphered settings file for the JSON object in <paramref name="json"/>.</summary>
    public static byte[] Encode(byte[] json, byte[] key)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new PackException($"{ContentLayout.SettingsFile} is not valid JSON: {e.Message}", e);
        }

        // The elements read below belong to the document, so it must stay undisposed until they
        // are written.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new PackException($"{ContentLayout.SettingsFile} must hold one JSON object");
            }

            foreach (var property in root.EnumerateObject())
            {
                // Names are compared exactly, case included: "debug" is refused although "Debug"
                // is known.
                if (!Keys.Any(k => k.Key == property.Name))
                {
                    throw new PackException($"{ContentLayout.SettingsFile}: unknown key '{property.Name}' (known: {string.Join(", ", Keys.Select(k => k.Key))})");
                }
            }

            var output = new MemoryStream();
            // Disposing the writer flushes its buffered text, so this block has to end before the
            // stream is read.
            using (var writer = new Utf8JsonWriter(output))
            {
                writer.WriteStartObject();
                // Walking the table instead of the input fixes the order:
                // {"Debug":true,"MiniBuild":false} becomes {"MiniBuild":false,"Debug":true}. A key
                // given twice is written once, with its last value.
                foreach (var (name, kind) in Keys)
                {
                    if (!root.TryGetProperty(name, out var value))
                    {
                        continue;
                    }

                    var fits = kind == JsonValueKind.True
                        ? value.ValueKind is JsonValueKind.True or JsonValueKind.False
                        : value.ValueKind is JsonValueKind.String or JsonValueKind.Null;
                    if (!fits)
                    {
                        throw new PackException($"{ContentLayout.SettingsFile}: '{name}' must be {(kind == JsonValueKind.True ? "true or false" : "a text")}");
                    }

                    writer.WritePropertyName(name);
                    value.WriteTo(writer);
                }

                writer.WriteEndObject();
            }

            // The default encoder escapes every non-ASCII character, so the text is plain ASCII.
            var bytes = output.ToArray();
            // This check must precede the cipher, whose output may hold any byte value.
            if (bytes.Any(b => b > 0x7F))
            {
                throw new PackException($"{ContentLayout.SettingsFile}: settings text is not ASCII");
            }

            Rc4.rc4_go(ref bytes, bytes, bytes.Length, key, key.Length, 0);
            return bytes;
        }
    }

    /// <summary>Deciphers a settings file back to its JSON text.</summary>
    public static string Decode(byte[] file, byte[] key)
    {
        // The cipher works on a clone because it takes its output array by reference, and the
        // caller's file should stay enciphered.
        var copy = (byte[])file.Clone();
        Rc4.rc4_go(ref copy, copy, copy.Length, key, key.Length, 1);
        return Encoding.ASCII.GetString(copy);
    }
}
