using Base;
using Engine.Assets;
using Engine.Core;

namespace Tarn.Lua;

/// <summary>Resource requests whose completion reaches the scripts: "LoadResourceFinished" with (id, asset), "DownloadFileFinished" with the id.</summary>
public static partial class LuaCallHostFunctions
{
    /// <summary>The one array every "LoadResourceFinished" call receives: [0] the request id, [1] the asset or none. Refilled for each call.</summary>
    [Engine.Core.ProcessWide("refilled before every call; nothing reads it across calls")]
    private static readonly object?[] par2 = new object?[2];

    /// <summary>Kept for the scripts that still call it: it loads nothing.</summary>
    public static Asset? LoadResourceAtPath(string path, string typename) => null;

    /// <summary>The asset at <paramref name="path"/>, or none when the type name does not resolve or the load fails.</summary>
    public static Asset? LoadResource(string path, string typename) =>
        GetType(typename) is { } type ? ResourceLoader.Load(path, type) : null;

    /// <summary>Loads a resource over the next frames; the scripts hear back with the id.</summary>
    public static void LoadResourceAsync(string path, string typename, int id) =>
        Request(typename, id, (type, done) => ResourceLoader.LoadAsync(path, type, done));

    /// <summary>Loads an optional resource (fetching what it lacks first) over the next frames; the scripts hear back with the id.</summary>
    public static void LoadOptionalResourceAsync(string path, string typename, int id) =>
        Request(typename, id, (type, done) => ResourceLoader.LoadOptionalAsync(path, type, done));

    /// <summary>Loads an optional resource, fetching what it lacks first; the scripts hear back with the id (before this returns when nothing was lacking).</summary>
    public static void LoadOptionalResource(string path, string typename, int id) =>
        Request(typename, id, (type, done) => ResourceLoader.LoadOptionalRes(path, type, done));

    /// <summary>Makes an optional resource's files present; "DownloadFileFinished" then gets the id.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The download queue keeps the task; it disposes itself when it ends.")]
    public static void DownloadOptionalResource(string path, int id) =>
        ResourceLoader.DownloadOptionalRes(path, () =>
        {
            if (HasScripts())
            {
                HostCallLuaFunctions.CallDownloadFileFinished(id);
            }
        });

    /// <summary>An unknown type name answers at once with no asset; else the load's completion answers, unless the scripts have gone meanwhile.</summary>
    private static void Request(string typename, int id, Action<Type, Action<Asset?>> load)
    {
        if (GetType(typename) is not { } type)
        {
            Finished(id, null);
            return;
        }

        load(type, asset =>
        {
            if (HasScripts())
            {
                Finished(id, asset);
            }
        });
    }

    private static void Finished(int id, Asset? asset)
    {
        par2[0] = id;
        par2[1] = asset;
        HostCallLuaFunctions.CallLoadResourceFinished(par2);
    }

    private static bool HasScripts() => LuaManager.Instance.luaenv is not null;
}
