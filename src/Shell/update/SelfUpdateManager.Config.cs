using System.Globalization;
using Engine;
using Shell.Update;
using Tarn.Lua;

namespace Base;

/// <summary>States 1 to 3: the gateway file, the gateway configuration and the server's version.</summary>
public sealed partial class SelfUpdateManager
{
    internal const string GatewayFileName = "gateway.txt";
    internal const string VersionFileName = "newversion.txt";
    private const int ConfigFileSize = 100;

    public void DownloadGateway()
    {
        var client = GameClient.Instance;
        client?.ips.Clear();
        client?.ports.Clear();
        var url = HostCallLuaFunctions.CallGetGatewayUrl();
        var url2 = HostCallLuaFunctions.CallGetGatewayUrl2();
        Debugger.Log("gateway url : " + url, true);
        Debugger.Log("gateway url2 : " + url2, true);
        var path = FolderFile(GatewayFileName);
        DownloadConfigFile(url, url2, path, () =>
        {
            if (!File.Exists(path))
            {
                Fail(0);
                return;
            }

            ChangeCurrentUpdateState(UpdateState.SetResourceUrl, false, null);
        });
    }

    public void SetResourceUrl()
    {
        var text = HostCallLuaFunctions.CallGetGatewayStr(ResourceManager.CodeVersion.ToString("0.0", CultureInfo.InvariantCulture));
        var config = GatewayConfig.Parse(text, out var error);
        if (error is not null)
        {
            Debugger.LogException(error);
        }

        if (config is null)
        {
            Fail(1);
            return;
        }

        Apply(config);
        ApplyDownloadLimits();
        HostCallLuaFunctions.CallStartBGM();
        TryDelete(FolderFile(GatewayFileName));
        var review = GameClient.Instance is { isShenHe: true } && !GameClient.BuildSettings.MiniBuild;
        ChangeCurrentUpdateState(review ? UpdateState.UpdateFinish : UpdateState.ComparServerVersion, true, null);
    }

    public void ComparServerVersion()
    {
        var path = FolderFile(VersionFileName);
        DownloadConfigFile(ResourceManager.ResourceUrl + VersionFileName, ResourceManager.ResourceUrl2 + VersionFileName, path, () =>
        {
            if (!File.Exists(path))
            {
                Fail(0);
                return;
            }

            var code = ServerVersionFile.Parse(ReadText(path), out var version);
            if (code != 0)
            {
                Fail(code);
                return;
            }

            if (GameClient.Instance is { } client)
            {
                client.versionStr = version.VersionText;
            }

            TryDelete(path);
            var serverVersion = ServerVersionFile.IntegerPart(version.Version);
            if (serverVersion > ServerVersionFile.IntegerPart(ResourceManager.CodeVersion))
            {
                _targetVersion = serverVersion;
                ChangeCurrentUpdateState(UpdateState.DownloadNewVersionTip, true, null);
            }
            else if (FileHelper.GetFileCrc(ResourceManager.DataPath + ResourceManager.CatalogueFileName) != version.CatalogueCrc)
            {
                _resourceCrc = version.CatalogueCrc;
                _targetVersion = -1;
                ChangeCurrentUpdateState(UpdateState.DownloadNewVersionTip, true, null);
            }
            else
            {
                ChangeCurrentUpdateState(UpdateState.UpdateFinish, true, null);
            }
        });
    }

    /// <summary>Sets what the configuration says, in order; the record was read whole before.</summary>
    private void Apply(GatewayConfig config)
    {
        _versionUrl = config.versionUrl;
        _patchUrl = config.patchUrl;
        _patchUrl2 = config.patchUrl2;
        StoredSettings.SetString(BugUploadUrlKey, config.bugUploadUrl ?? string.Empty);
        StoredSettings.Save();
        _sdk = config.sdk;
        _platform = config.platform;
        _source = config.source;
        _channelName = config.channelName;
        _updateInGame = config.updateInGame;
        var client = GameClient.Instance;
        if (client is not null)
        {
            client.isShenHe = config.isShenHe;
        }

        ResourceManager.ResourceUrl = config.resourceUrl + "Android/";
        ResourceManager.ResourceUrl2 = config.resourceUrl2 + "Android/";
        Debugger.Log("ResourceUrl : " + ResourceManager.ResourceUrl, true);
        Debugger.Log("ResourceUrl2 : " + ResourceManager.ResourceUrl2, true);
        if (client is not null)
        {
            client.ips.AddRange(config.ips ?? []);
            client.ports.AddRange(config.ports ?? []);
        }
    }

    /// <summary>The download task's limits from the stored settings.</summary>
    internal static void ApplyDownloadLimits()
    {
        Downloader.downloadType = StoredSettings.GetInt("DOWNlOAD_TYPE", 0);
        Downloader.retriesNum = StoredSettings.GetInt("RETRIES_NUM", 0);
        Downloader.maxDownloadCnt = StoredSettings.GetInt("MAX_DOWNLOAD_CNT", 5);
        Downloader.maxBreakSize = Scaled(StoredSettings.GetInt("MAX_BREAK_SIZE", 500), 1024);
        Downloader.singleThreadDownloadSize = Scaled(StoredSettings.GetInt("SINGLE_THREAD_DOWNLOAD_SIZE", 100), 1048576);
        Downloader.downloaderTaskLimit = StoredSettings.GetInt("DOWNLOADER_TASK_LIMIT", 10);
    }

    // A stored value too large for bytes in 32 bits keeps the largest one rather than turning negative.
    private static int Scaled(int value, int unit) => (int)Math.Clamp((long)value * unit, int.MinValue, int.MaxValue);

    /// <summary>
    /// Fetches one configuration file. A copy left by an earlier run is deleted first, so that a failed
    /// download is never mistaken for a fresh file.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The download queue keeps the task; it disposes itself when it ends.")]
    private static void DownloadConfigFile(string url, string url2, string path, Action onFinish)
    {
        TryDelete(path);
        var file = new DownloadFile(url, url2, path, ConfigFileSize, 0, false);
        Downloader.DownloadFiles([file], _ => onFinish(), null, null, null);
    }

    private static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(e);
            return string.Empty;
        }
    }
}
