using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Zip;

namespace Engine.Assets;

/// <summary>
/// A bundle stored as an entry of an open archive (the install package), and what was read of it the first time
/// it was opened: its directory, manifest and identity. These never change while the archive is open, so they
/// are kept with the archive, and opening the bundle again reads neither its directory nor its manifest.
/// </summary>
internal readonly record struct NestedBundle(ZipArchiveReader Archive, int Index)
{
    /// <summary>How many bundles of one archive are remembered; the ones beyond are read afresh at each open.</summary>
    private const int MaxRemembered = 1024;

    [ProcessWide("what was read of each open archive's bundles, kept with that archive and gone with it")]
    private static readonly ConditionalWeakTable<ZipArchiveReader, Dictionary<int, Parsed>> s_byArchive = [];

    /// <summary>What the first open of the bundle read, or null.</summary>
    public Parsed? Known()
    {
        lock (s_byArchive)
        {
            return s_byArchive.TryGetValue(Archive, out var known) && known.TryGetValue(Index, out var parsed) ? parsed : null;
        }
    }

    public void Remember(Parsed parsed)
    {
        lock (s_byArchive)
        {
            var known = s_byArchive.GetOrCreateValue(Archive);
            if (known.Count < MaxRemembered)
            {
                known[Index] = parsed;
            }
        }
    }

    internal sealed record Parsed(ZipDirectory Directory, BundleManifest Manifest, string Identity);
}
