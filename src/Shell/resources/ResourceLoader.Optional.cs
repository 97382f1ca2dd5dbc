using System.Collections;
using Engine.Assets;

namespace Base;

/// <summary>
/// Optional resources: catalogued, but perhaps not on the device. Each loader fetches what the resource and
/// its dependencies lack with a download task and loads when the task has ended, or loads at once when nothing
/// is missing. Each returns the task it started, or null when the callback has already run.
/// </summary>
public static partial class ResourceLoader
{
    private const string OptionalMark = "Optional";
    private const string UnpackageMark = "Unpackage";

    public static Downloader? LoadOptionalRes(string path, Type type, Action<Asset?>? callback)
    {
        ArgumentNullException.ThrowIfNull(type);
        return LoadOptionalBundle(path, callback, manager => manager.GetResourceKey(path) is { } key ? LoadFrom(manager, key, path, type) : null);
    }

    public static Downloader? LoadOptionalRes<T>(string path, Action<T?>? callback)
        where T : Asset => LoadOptionalRes(path, typeof(T), callback is null ? null : asset => callback(asset as T));

    public static Downloader? LoadOptionalResAll(string path, Type type, Action<Asset[]?>? callback)
    {
        ArgumentNullException.ThrowIfNull(type);
        return LoadOptionalBundle(path, callback, _ => LoadAllOf(path, type));
    }

    public static Downloader? LoadOptionalResAll(string path, Action<Asset[]?>? callback) => LoadOptionalBundle(path, callback, _ => LoadAllOf(path, null));

    public static Downloader? LoadOptionalResAll<T>(string path, Action<T[]?>? callback)
        where T : Asset => LoadOptionalResAll(path, typeof(T), callback is null ? null : assets => callback(assets?.Cast<T>().ToArray()));

    public static Downloader? LoadOptionalUnpackageResStream(string path, Action<Stream?>? callback) =>
        LoadOptionalRaw(path, callback, LoadUnpackageResStream);

    public static Downloader? LoadOptionalUnpackageResBuffer(string path, Action<byte[]?>? callback) =>
        LoadOptionalRaw(path, callback, LoadUnpackageResBuffer);

    /// <summary>Only makes the files of an optional resource (bundle or raw) present, then calls back.</summary>
    public static Downloader? DownloadOptionalRes(string path, Action? callback)
    {
        var manager = ResourceManager.Instance;
        var key = manager.GetResourceKey(path);
        if (key is null)
        {
            if (!Has(path, OptionalMark))
            {
                Debugger.LogError("The source : " + path + " is not Optional resource!");
            }

            callback?.Invoke();
            return null;
        }

        if (!Has(manager.GetResourceData(key)!.Path, OptionalMark))
        {
            Debugger.LogError("The source : " + path + " is not Optional and UnpackageRes resource!");
            callback?.Invoke();
            return null;
        }

        return Fetch(manager, key, () => callback?.Invoke());
    }

    /// <summary>Starts <see cref="LoadOptionalResAsync"/> on the routine host.</summary>
    public static void LoadOptionalAsync(string path, Type type, Action<Asset?>? callback) =>
        Shell.Resources.ResourceRoutines.Start(LoadOptionalResAsync(path, type, callback));

    /// <summary>Fetches what the resource lacks, then loads it over the next frames; the callback is called once.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The download queue keeps the task; it disposes itself when it ends.")]
    public static IEnumerator LoadOptionalResAsync(string path, Type type, Action<Asset?>? callback)
    {
        var manager = ResourceManager.Instance;
        var key = manager.GetResourceKey(path);
        if (key is null)
        {
            if (!(Has(path, OptionalMark) && !Has(path, UnpackageMark)))
            {
                Debugger.LogError("The source : " + path + " is not Optional resource!");
            }

            callback?.Invoke(null);
            yield break;
        }

        var entry = manager.GetResourceData(key)!;
        if (!Has(entry.Path, OptionalMark) || entry.IsUnpackage())
        {
            Debugger.LogError("The source : " + path + " is not Optional resource!");
            callback?.Invoke(null);
            yield break;
        }

        var list = manager.GetOptionalNeedDownladList(key);
        if (list.Count > 0)
        {
            var finished = false;
            Downloader.DownloadFiles(list, _ => finished = true, null, null, []);
            while (!finished)
            {
                yield return null;
            }
        }

        yield return LoadResAsync(path, type, callback);
    }

    /// <summary>The shared path of the bundle loaders: refuse what is not an optional bundle, fetch, then load.</summary>
    private static Downloader? LoadOptionalBundle<TResult>(string path, Action<TResult?>? callback, Func<ResourceManager, TResult?> load)
        where TResult : class
    {
        var manager = ResourceManager.Instance;
        var key = manager.GetResourceKey(path);
        if (key is null)
        {
            if (!(Has(path, OptionalMark) && !Has(path, UnpackageMark)))
            {
                Debugger.LogError("The source : " + path + " is not Optional resource!");
            }

            callback?.Invoke(null);
            return null;
        }

        var entry = manager.GetResourceData(key)!;
        if (!Has(entry.Path, OptionalMark) || entry.IsUnpackage())
        {
            Debugger.LogError("The source : " + path + " is not Optional resource!");
            callback?.Invoke(null);
            return null;
        }

        return Fetch(manager, key, () => callback?.Invoke(load(manager)));
    }

    private static Downloader? LoadOptionalRaw<TResult>(string path, Action<TResult?>? callback, Func<string, TResult?> load)
        where TResult : class
    {
        var manager = ResourceManager.Instance;
        var key = manager.GetResourceKey(path);
        if (key is not null && manager.GetResourceData(key) is { } entry && Has(entry.Path, OptionalMark) && entry.IsUnpackage())
        {
            return Fetch(manager, key, () => callback?.Invoke(load(path)));
        }

        if (key is null && Has(path, UnpackageMark) && Has(path, OptionalMark))
        {
            callback?.Invoke(load(path));
            return null;
        }

        Debugger.LogError("The source : " + path + " is not Optional and UnpackageRes resource!");
        callback?.Invoke(null);
        return null;
    }

    /// <summary>Starts a task for what <paramref name="key"/> lacks and runs <paramref name="then"/> when it ends (on the main thread); at once when nothing is lacking.</summary>
    private static Downloader? Fetch(ResourceManager manager, string key, Action then)
    {
        var list = manager.GetOptionalNeedDownladList(key);
        if (list.Count == 0)
        {
            then();
            return null;
        }

        return Downloader.DownloadFiles(list, _ => then(), null, null, []);
    }

    private static bool Has(string? text, string mark) => text is not null && text.Contains(mark, StringComparison.Ordinal);
}
