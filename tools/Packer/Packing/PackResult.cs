namespace Packer.Packing;

/// <summary>What a packing run wrote.</summary>
public sealed record PackResult(
    string OutputFolder,
    IReadOnlyDictionary<string, long> Files,
    int CatalogueEntries,
    IReadOnlyList<string> Warnings)
{
    /// <summary>The server output folder, when one was asked for.</summary>
    public string? ServerFolder { get; init; }

    /// <summary>What the server output folder received: path relative to it to size (empty without one).</summary>
    public IReadOnlyDictionary<string, long> ServerFiles { get; init; } = new Dictionary<string, long>(StringComparer.Ordinal);

    /// <summary>Full path of an output file, by its name relative to the output folder.</summary>
    public string PathOf(string name) => Path.Combine(OutputFolder, name);
}
