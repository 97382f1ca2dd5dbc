using System.Globalization;

namespace Shell.Update;

/// <summary>
/// "newversion.txt": the server's client version, the CRC-32 of its resource catalogue and a display text,
/// separated by single spaces. Numbers are read in the invariant culture, so "2.5" means the same everywhere.
/// </summary>
public readonly record struct ServerVersionFile(float Version, uint CatalogueCrc, string VersionText)
{
    /// <summary>0 when the text was read; else the failure code of the version check (1 fields, 2 version, 3 CRC).</summary>
    public static int Parse(string text, out ServerVersionFile file)
    {
        file = default;
        var fields = text.Split(' ');
        if (fields.Length != 3)
        {
            return 1;
        }

        if (!TryParseVersion(fields[0], out var version))
        {
            return 2;
        }

        if (!uint.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var crc))
        {
            return 3;
        }

        file = new ServerVersionFile(version, crc, fields[2]);
        return 0;
    }

    /// <summary>A decimal number in the invariant culture.</summary>
    public static bool TryParseVersion(string? text, out float version) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out version) && float.IsFinite(version);

    /// <summary>A version text as a number; -1 when it is not one.</summary>
    public static float VersionValue(string? text) => TryParseVersion(text, out var version) ? version : -1f;

    /// <summary>The integer part of a version, the part that tells a new client from new resources.</summary>
    public static int IntegerPart(float version) => (int)MathF.Truncate(version);
}
