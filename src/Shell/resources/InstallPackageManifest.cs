using System.Text.Json;
using System.Text.RegularExpressions;

namespace Shell.Resources;

/// <summary>
/// The install package's manifest, "manifest.json" at the archive root:
/// {"identifier": "com.example.game", "versionCode": 57, "versionName": "1.2.0", "codeVersion": 2.5}. The code
/// version, the client version the self-update compares with the server's, may be left out.
/// </summary>
public sealed partial record InstallPackageManifest(string Identifier, int VersionCode, string VersionName, float? CodeVersion = null)
{
    public const string FileName = "manifest.json";

    /// <summary>What a missing or unreadable manifest stands for.</summary>
    public static readonly InstallPackageManifest None = new("", 0, "");

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>Reverse-domain identifiers only: the identifier becomes part of file paths.</summary>
    public static bool IsValidIdentifier(string identifier) => IdentifierPattern().IsMatch(identifier);

    /// <exception cref="InvalidDataException">Not a manifest, or an identifier that is unsafe in a path.</exception>
    public static InstallPackageManifest Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            var root = document.RootElement;
            var identifier = root.GetProperty("identifier").GetString() ?? "";
            var versionCode = root.GetProperty("versionCode").GetInt32();
            var versionName = root.TryGetProperty("versionName", out var name) ? name.GetString() ?? "" : "";
            float? codeVersion = root.TryGetProperty("codeVersion", out var code) ? code.GetSingle() : null;
            if (codeVersion is { } v && (!float.IsFinite(v) || v < 0))
            {
                throw new InvalidDataException($"code version {v} is not a version");
            }
            if (!IsValidIdentifier(identifier))
            {
                throw new InvalidDataException($"package identifier '{identifier}' is not of the form a.b.c (letters, digits, '_')");
            }

            if (versionCode < 0)
            {
                throw new InvalidDataException($"version code {versionCode} is negative");
            }

            return new InstallPackageManifest(identifier, versionCode, versionName, codeVersion);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("install package manifest is not valid: " + e.Message, e);
        }
    }

    public byte[] ToJson()
    {
        var fields = new Dictionary<string, object>
        {
            ["identifier"] = Identifier,
            ["versionCode"] = VersionCode,
            ["versionName"] = VersionName,
        };
        if (CodeVersion is { } codeVersion)
        {
            fields["codeVersion"] = codeVersion;
        }

        var text = JsonSerializer.Serialize(fields, WriteOptions);
        return System.Text.Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\n") + "\n");
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)*$")]
    private static partial Regex IdentifierPattern();
}
