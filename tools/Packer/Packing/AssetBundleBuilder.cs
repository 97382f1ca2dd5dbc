using System.Text.Json;
using Base;
using Engine.Assets;
using Shell.Resources;

namespace Packer.Packing;

/// <summary>
/// Builds one asset bundle per resource of bundles/**: each file is a resource named by its path below
/// bundles/ (textures, sounds, fonts, texts, templates, scenes, materials, sprites, atlases; the type told by
/// the extension), and a folder whose name ends in ".bundle" is one resource holding every file below it.
/// An asset is named "Assets/GameResources/" + its path. A template, scene or other JSON asset that names
/// another resource's asset by that name makes its bundle depend on the other one. Bundles are catalogued
/// under their key's file name (suffix ".ab"); with an "info.dat" key the shipped copies are enciphered whole
/// with it, while the catalogue keeps the CRC-32 and size of the plain bundle, as the server holds it.
/// </summary>
public sealed class AssetBundleBuilder : IAssetBundleBuilder
{
    public const string GroupSuffix = ".bundle";
    public const string AssetRoot = "Assets/GameResources/";

    private static readonly HashSet<string> JsonExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".prefab", ".scene", ".mat", ".sprite", ".atlas", ".json", ".anim", ".overrides", ".postprocess",
    };

    public void Build(PackContext context)
    {
        var resources = Group(ContentLayout.ListFiles(context.ContentFolder, ContentLayout.BundleFolder, ContentLayout.BundleFolder));
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (path, assets) in resources)
        {
            foreach (var asset in assets)
            {
                owners[Normalize(AssetRoot + asset.Path)] = path;
            }
        }

        var depends = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var (path, assets) in resources)
        {
            var set = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var asset in assets)
            {
                foreach (var reference in References(asset))
                {
                    if (owners.TryGetValue(Normalize(WithoutSpriteName(reference)), out var owner) && owner != path)
                    {
                        set.Add(owner);
                    }
                }
            }

            depends[path] = set;
        }

        RefuseCycles(depends);
        var key = context.Options.InfoDat is { Length: > 0 } info ? info : null;
        foreach (var (path, assets) in resources)
        {
            var writer = new AssetBundleWriter(ResourceNaming.Key(path));
            foreach (var asset in assets)
            {
                writer.Add(AssetRoot + asset.Path, asset.Bytes);
            }

            var dependencyKeys = depends[path].Select(ResourceNaming.Key).ToArray();
            foreach (var dependency in dependencyKeys)
            {
                writer.AddDependency(dependency);
            }

            var bundle = writer.ToArray();
            var shipped = bundle;
            if (key is not null)
            {
                shipped = (byte[])bundle.Clone();
                Rc4.rc4_go(ref shipped, shipped, shipped.Length, key, key.Length, 0);
            }

            var kind = path.Contains("Optional", StringComparison.Ordinal) ? ResourceType.Optional : ResourceType.Install;
            context.AddResource(path, bundle, kind, "", shipUnderPath: false, dependencyKeys, shipped);
        }
    }

    /// <summary>Resource path to its assets, in ordinal order.</summary>
    private static SortedDictionary<string, List<BundleAsset>> Group(IReadOnlyList<(string Name, string FullPath)> files)
    {
        var resources = new SortedDictionary<string, List<BundleAsset>>(StringComparer.Ordinal);
        foreach (var (name, fullPath) in files)
        {
            var resource = GroupOf(name);
            if (!resources.TryGetValue(resource, out var list))
            {
                resources[resource] = list = [];
            }

            list.Add(new BundleAsset(name, fullPath, PackContext.ReadContentFile(fullPath)));
        }

        return resources;
    }

    /// <summary>The path of the outermost ".bundle" folder holding the file, or the file's own path.</summary>
    private static string GroupOf(string path)
    {
        var parts = path.Split('/');
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (parts[i].EndsWith(GroupSuffix, StringComparison.Ordinal))
            {
                return string.Join('/', parts[..(i + 1)]);
            }
        }

        return path;
    }

    /// <summary>Every text value of a JSON asset; other assets name nothing.</summary>
    private static IEnumerable<string> References(BundleAsset asset)
    {
        if (!JsonExtensions.Contains(Path.GetExtension(asset.Path)))
        {
            return [];
        }

        try
        {
            using var document = JsonDocument.Parse(asset.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var texts = new List<string>();
            Collect(document.RootElement, texts);
            return texts;
        }
        catch (JsonException e)
        {
            throw new PackException($"{ContentLayout.BundleFolder}/{asset.Path} is not valid JSON: {e.Message}", e);
        }
    }

    private static void Collect(JsonElement element, List<string> texts)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                texts.Add(element.GetString()!);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Collect(item, texts);
                }

                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    Collect(property.Value, texts);
                }

                break;
        }
    }

    /// <summary>The client refuses to load a bundle that depends on itself through others; so does the packer.</summary>
    private static void RefuseCycles(SortedDictionary<string, SortedSet<string>> depends)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var start in depends.Keys)
        {
            Visit(start);
        }

        void Visit(string node)
        {
            if (done.Contains(node))
            {
                return;
            }

            var at = path.IndexOf(node);
            if (at >= 0)
            {
                throw new PackException("bundles depend on each other in a cycle: " + string.Join(" -> ", path[at..].Append(node)));
            }

            path.Add(node);
            foreach (var next in depends[node])
            {
                Visit(next);
            }

            path.RemoveAt(path.Count - 1);
            done.Add(node);
        }
    }

    /// <summary>A sprite inside an atlas is named "path.atlas#sprite"; the asset is the atlas.</summary>
    private static string WithoutSpriteName(string reference)
    {
        var hash = reference.LastIndexOf('#');
        return hash > 0 ? reference[..hash] : reference;
    }

    private static string Normalize(string assetPath) => assetPath.Replace('\\', '/').ToLowerInvariant();

    private sealed record BundleAsset(string Path, string FullPath, byte[] Bytes);
}
