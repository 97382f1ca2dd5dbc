namespace Packer.Packing;

/// <summary>What a packing run wrote.</summary>
public sealed record PackResult(
    string OutputFolder,
    IReadOnlyDictionary<string, long> Files,
    int CatalogueEntries,
    IReadOnlyList<string> Warnings)
{
    /// <summary>Full path of an output file, by its name relative to the output folder.</summary>
    public string PathOf(string name) => Path.Combine(OutputFolder, name);
}
