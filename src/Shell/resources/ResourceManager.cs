using Engine;
using Shell.Resources;

namespace Base;

/// <summary>
/// Owner of everything the client knows about its resources: where files live, the shipped and the local
/// catalogue, the shipped path map, the key of the enciphered shipped bundles, and the rules that turn a
/// resource path into a key, a file name and a download address. The bundle side is in the other parts
/// of this class.
/// </summary>
public sealed partial class ResourceManager : Singleton<ResourceManager>
{
    private const float DefaultCodeVersion = 2.5f;

    /// <summary>Version of the client code, compared with the stored one to detect a new client.</summary>
    public static float CodeVersion = DefaultCodeVersion;

    /// <summary>Read by the scripts only.</summary>
    public static bool SUPPORT_MULTI_LANGUAGE = true;

    public const string CatalogueFileName = CatalogueFormat.CatalogueFileName;
    public const string PathsFileName = CatalogueFormat.PathsFileName;
    public const string DecodeKeyFileName = "info.dat";
    public const string RootFileName = "root.txt";
    public const string DefaultStreamingRoot = "/GameResources/";

    /// <summary>Prefix of every asset name inside a bundle.</summary>
    public const string AssetRoot = "Assets/GameResources/";

    /// <summary>Suffix under which a scene is catalogued: a dot and the scene file extension.</summary>
    public const string SceneSuffix = ".scene";

    internal const string FixGameClientKey = GameLaunch.FixGameClientKey;
    internal const string CodeVersionKey = "CLIENT_CODE_VERSION";
    internal const string NativeVersionCodeKey = "NATIVE_VERSION_CODE";
    internal const string OptionalStateKey = "RESOURCE_OPTIONAL_STATE";

    /// <summary>What the start-up check requires in the local catalogue, present and current, in this order.</summary>
    public static readonly IReadOnlyList<string> RequiredResourcePaths =
    [
        "Login" + SceneSuffix,
        "GameMain" + SceneSuffix,
        "UI" + SceneSuffix,
        "Install/Unpackage/Lua.bin",
        "Install/Unpackage/Data.bin",
        "UI/Install/LaunchWindow.prefab",
        "UI/Install/SelfUpdateWindow.prefab",
        "UI/Install/MessageBox/MessageBoxWindow.prefab",
        "UI/Install/GameState.prefab",
        "Install/ResourceClientShaders.prefab",
        "UI/BG/LoginBG.prefab",
        "UI/Install/Button.controller",
    ];

    private static string? _resourceUrl;
    private static string? _resourceUrl2;
    private static string? _language;

    /// <summary>The manager being or having been created; the static helpers read its path map.</summary>
    private static ResourceManager? s_self;

    public static bool IsLuaDebug;
    public static bool IsTestPatch;

    private NewResourceDatas? _resourceList;
    private NewResourceDatas? _streamingResourceList;
    private Dictionary<string, List<string>> _assetBundlesReferences = new(StringComparer.Ordinal);
    private bool _isFixGameClient;
    private ResourcePaths? _streamingResourcePaths;
    private readonly ResourceKeyCache _keys = new();

    /// <summary>Fixes the places and the decode key; opens the indexes of both shipped archives.</summary>
    public ResourceManager()
    {
        s_self = this;
        ResourcePlaces.Fix();
    }

    /// <summary>The writable data folder, ending in "/files/".</summary>
    public static string DataPath
    {
        get
        {
            EnsureCreated();
            return ResourcePlaces.DataPath ?? "";
        }
    }

    /// <summary>Root of the shipped files, with a leading "/".</summary>
    public static string StreamingRootPath
    {
        get
        {
            EnsureCreated();
            return ResourcePlaces.StreamingRootPath ?? "";
        }
    }

    /// <summary>Prefix of every shipped file name: the root without its leading "/".</summary>
    public static string StreamingPath
    {
        get
        {
            EnsureCreated();
            return ResourcePlaces.StreamingPath ?? "";
        }
    }

    /// <summary>Base address of resource files on the download server; set by the self-update.</summary>
    public static string? ResourceUrl
    {
        get => _resourceUrl;
        set => _resourceUrl = value;
    }

    public static string? ResourceUrl2
    {
        get => _resourceUrl2;
        set => _resourceUrl2 = value;
    }

    /// <summary>The current language code, set by the scripts; null or empty is the default language.</summary>
    public static string? Language
    {
        get => _language;
        set => _language = value;
    }

    /// <summary>Whether the shipped bundles are enciphered: a decode key of at least one byte.</summary>
    internal static bool HasDecodeKey => ResourcePlaces.DecodeKey is { Length: > 0 };

    internal static byte[]? DecodeKey => ResourcePlaces.DecodeKey;

    public NewResourceDatas? ResourceList => _resourceList;

    public NewResourceDatas? StreamingResourceList => _streamingResourceList;

    public ResourcePaths? StreamingResourcePaths => _streamingResourcePaths;

    /// <summary>Repair mode: every local copy is ignored while it lasts.</summary>
    public bool IsFixGameClient => _isFixGameClient;

    /// <summary>Marks optional level <paramref name="level"/> (1..28) as wanted; bit (level − 1) mod 32 of the stored state.</summary>
    public static void SetOptionalResourveLevel(int level)
    {
        var bit = (level - 1) & 31;
        var state = StoredSettings.GetInt(OptionalStateKey, 0);
        StoredSettings.SetInt(OptionalStateKey, state | (1 << bit));
    }

    /// <summary>
    /// The start-up check: loads both catalogues and the path map, handles repair mode and a new client, and
    /// requires the launch resources. False turns repair mode on for the next start.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The catalogue parser disposes the stream it is given.")]
    public bool Init()
    {
        LoadStreamingResourceList();
        if (HasStreamingFile(PathsFileName, null))
        {
            _streamingResourcePaths = LoadResourcePaths(GetStreamingFile(PathsFileName));
        }

        _isFixGameClient = StoredSettings.GetInt(FixGameClientKey, 0) == 1;
        var localCatalogue = DataPath + CatalogueFileName;
        if (_isFixGameClient)
        {
            Debugger.LogError("Run to fix game client!!");
            CopyStreamingFile(CatalogueFileName, localCatalogue);
        }
        else
        {
            var storedVersion = StoredSettings.GetFloat(CodeVersionKey, -1f);
            var versionCode = GoogleObbPath.GetApkVerCode();
            var storedVersionCode = StoredSettings.GetInt(NativeVersionCodeKey, -1);
            var newVersion = Math.Abs(storedVersion - CodeVersion) > 0.01f || versionCode != storedVersionCode;
            Debugger.Log("newVersion : " + (newVersion ? "True" : "False"));
            if (newVersion)
            {
                TryCreateFolder(DataPath);
                CopyStreamingFile(CatalogueFileName, localCatalogue);
                StoredSettings.SetFloat(CodeVersionKey, CodeVersion);
                StoredSettings.SetInt(NativeVersionCodeKey, versionCode);
                StoredSettings.Save();
            }
        }

        LoadResourceList();
        if (_isFixGameClient)
        {
            return true;
        }

        foreach (var path in RequiredResourcePaths)
        {
            var key = GetResourceKey(path);
            if (key is null)
            {
                return FailInit("ResouceManager Init fail!", path + " is not in the resource list");
            }

            var missing = new List<DownloadFile>();
            if (!CollectNeedDownload(key, missing, new HashSet<string>(StringComparer.Ordinal)) || missing.Count > 0)
            {
                return FailInit("ResouceManager Init fail 2!", path + " needs " + missing.Count + " file(s) to be downloaded");
            }
        }

        return true;
    }

    private static bool FailInit(string message, string detail)
    {
        Debugger.LogError(message);
        Debugger.LogError("Resource path : " + detail);
        StoredSettings.SetInt(FixGameClientKey, 1);
        StoredSettings.Save();
        return false;
    }

    /// <summary>The key of <paramref name="path"/> when the local catalogue holds it, else null.</summary>
    public string? GetResourceKey(string? path)
    {
        var list = _resourceList;
        if (list is null || path is null)
        {
            return null;
        }

        var key = _keys.Key(path);
        return list.Resources.ContainsKey(key) ? key : null;
    }

    /// <summary>The local catalogue's entry for <paramref name="key"/>, or null.</summary>
    public NewResourceData? GetResourceData(string? key)
    {
        if (key is null || _resourceList is null)
        {
            return null;
        }

        return _resourceList.Resources.TryGetValue(key, out var data) ? data : null;
    }

    /// <summary>
    /// Where to read a raw resource: the local copy's full path (not shipped), or the shipped name relative to
    /// the streaming path. Null when uncatalogued, not raw, or its name is refused.
    /// </summary>
    public string? GetUnpackageResPath(string name, out bool isStreaming)
    {
        isStreaming = false;
        var key = GetResourceKey(name);
        var data = GetResourceData(key);
        if (key is null || data is null)
        {
            return null;
        }

        if (!data.IsUnpackage())
        {
            Debugger.LogError(name + " is not Unpackage resource!! 1");
            return null;
        }

        if (ChooseFile(key, data) is not { } file)
        {
            return null;
        }

        isStreaming = file.IsStreaming;
        return file.Path;
    }

    /// <summary>(Re)loads the shipped catalogue.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The catalogue parser disposes the stream it is given.")]
    public void LoadStreamingResourceList()
    {
        _streamingResourceList = HasStreamingFile(CatalogueFileName, null) ? LoadResourceDatas(GetStreamingFile(CatalogueFileName)) : null;
        if (_streamingResourceList is null)
        {
            Debugger.LogError("StreamingResourceList load fail!!!");
        }
        else
        {
            Debugger.Log("Streaming Resource count : " + _streamingResourceList.Resources.Count);
        }
    }

    /// <summary>(Re)loads the local catalogue, falling back to the shipped one, and rebuilds the dependents map.</summary>
    public void LoadResourceList()
    {
        var path = DataPath + CatalogueFileName;
        _resourceList = LoadResourceDatas(path);
        if (_resourceList is null || _resourceList.Resources.Count == 0)
        {
            CopyStreamingFile(CatalogueFileName, path);
            _resourceList = LoadResourceDatas(path);
        }

        if (_resourceList is null)
        {
            Debugger.LogError("ResourceList load fail!!!");
        }
        else
        {
            Debugger.Log("Resource count : " + _resourceList.Resources.Count);
        }

        var dependents = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (_resourceList is not null)
        {
            foreach (var (key, entry) in _resourceList.Resources)
            {
                foreach (var dependency in entry.Depends)
                {
                    if (!dependents.TryGetValue(dependency, out var list))
                    {
                        dependents[dependency] = list = [];
                    }

                    list.Add(key);
                }
            }
        }

        _assetBundlesReferences = dependents;
    }

    /// <summary>The keys of the entries that depend on <paramref name="key"/>, from the local catalogue.</summary>
    internal IReadOnlyList<string> DependentsOf(string key) =>
        _assetBundlesReferences.TryGetValue(key, out var list) ? list : [];

    /// <summary>Copies the whole shipped file to <paramref name="dirFile"/>, creating its folder; nothing more when the shipped file is missing.</summary>
    public void CopyStreamingFile(string file, string dirFile)
    {
        var temp = dirFile + ".copy";
        try
        {
            var folder = Path.GetDirectoryName(dirFile);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (!HasStreamingFile(file, null))
            {
                return;
            }

            using (var source = GetStreamingFile(file))
            {
                if (source is null)
                {
                    return;
                }

                // Through a temporary file, so that a failed copy leaves the old file as it was.
                using var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
                source.CopyTo(target);
            }

            File.Move(temp, dirFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debugger.LogException(e);
            TryDelete(temp);
        }
    }

    /// <summary>
    /// The file name of a resource: the key's first two characters, "/", the key and the suffix (".ab" when
    /// empty). Null (logged) for a key that is not 32 hexadecimal digits or a suffix that could leave the folder.
    /// </summary>
    public static string? GetResourceFileName(string key, string? suffix)
    {
        if (!ResourceNaming.IsValidKey(key) || !ResourceNaming.IsValidSuffix(suffix))
        {
            Debugger.LogError("Refused resource file name: key '" + key + "', suffix '" + suffix + "'");
            return null;
        }

        return ResourceNaming.FileName(key, suffix);
    }

    /// <summary>Whether the shipped file exists (the path map's name for <paramref name="key"/> when it has one); the expansion file is asked first.</summary>
    public static bool HasStreamingFile(string file, string? key)
    {
        var name = string.IsNullOrEmpty(key) ? file : ShippedName(key, file);
        return name is not null && ShippedFiles.Exists(name);
    }

    /// <summary>A read stream over the shipped file, from the expansion file when it holds it, else from the install package; null when neither has it.</summary>
    public static Stream? GetStreamingFile(string file) => ShippedFiles.Open(file);

    /// <summary>The shipped name of a resource: the path map's name when it has one (null, logged, when that name is unsafe), else <paramref name="fileName"/>.</summary>
    internal static string? ShippedName(string key, string fileName) => ShippedFiles.MappedName(s_self?._streamingResourcePaths, key, fileName);

    /// <summary>Parses a catalogue; null (the failure logged) when there is no stream or it holds none. The stream is closed.</summary>
    public static NewResourceDatas? LoadResourceDatas(Stream? stream) => Parse(stream, CatalogueFormat.ParseCatalogue);

    /// <summary>Parses the catalogue file; null for a missing file, null (logged) for an unreadable one.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The stream form disposes the stream it is given.")]
    public static NewResourceDatas? LoadResourceDatas(string path) => File.Exists(path) ? LoadResourceDatas(OpenShared(path)) : null;

    public static ResourcePaths? LoadResourcePaths(Stream? stream) => Parse(stream, CatalogueFormat.ParsePaths);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The stream form disposes the stream it is given.")]
    public static ResourcePaths? LoadResourcePaths(string path) => File.Exists(path) ? LoadResourcePaths(OpenShared(path)) : null;

    /// <summary>Writes a catalogue file (created or truncated) inside the data folder; another path is refused (logged).</summary>
    public static void SaveResourceDatas(string path, NewResourceDatas datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        WriteCatalogueBytes(path, CatalogueFormat.Serialize(datas), toDisk: false);
    }

    /// <summary>
    /// Writes catalogue bytes (created or truncated) inside the data folder, with <paramref name="toDisk"/> through
    /// to the disk before it returns; false (logged) for another path.
    /// </summary>
    internal static bool WriteCatalogueBytes(string path, ReadOnlySpan<byte> bytes, bool toDisk)
    {
        if (!OutsidePath.TryWritable(path, nameof(SaveResourceDatas), out var checkedPath))
        {
            return false;
        }

        using var stream = new FileStream(checkedPath, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(toDisk);
        return true;
    }

    private static Stream? OpenShared(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(e);
            return null;
        }
    }

    private static T? Parse<T>(Stream? stream, Func<Stream, T?> parse)
        where T : class
    {
        if (stream is null)
        {
            return null;
        }

        try
        {
            using (stream)
            {
                return parse(stream);
            }
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            return null;
        }
    }

    /// <summary>Creates the manager when it does not exist yet: its constructor fixes the places.</summary>
    private static void EnsureCreated()
    {
        if (s_self is null)
        {
            _ = Instance;
        }
    }

    /// <summary>
    /// Where a plain "info.dat" replaces the shipped one: StreamingPath + "info.dat" in the install package's
    /// folder, laid out as the shipped files are. Null when the shipped root would leave that folder.
    /// </summary>
    internal static string? DecodeKeyOverridePath() => ResourcePlaces.DecodeKeyOverridePath();

    private static void TryCreateFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(e);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(e);
        }
    }

    /// <summary>Forgets the manager and every static it set, so that the next use creates it afresh.</summary>
    internal static void ResetForTests()
    {
        ResetInstance();
        s_self = null;
        ResourcePlaces.Reset();
        _resourceUrl = null;
        _resourceUrl2 = null;
        _language = null;
        CodeVersion = DefaultCodeVersion;
        SUPPORT_MULTI_LANGUAGE = true;
        IsLuaDebug = false;
        IsTestPatch = false;
        _UIMaterialGray = null;
        _TextMaterialGray = null;
        _SpriteMaterialGray = null;
    }
}
