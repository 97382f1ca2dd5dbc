using System.Globalization;
using Engine;
using Shell.Resources;
using Shell.Update;

namespace Base;

/// <summary>States 9 to 14 and the start scan: a new client through the browser, a patch or the full archive, and its install.</summary>
public sealed partial class SelfUpdateManager
{
    internal const string PatchConfigFileName = "patchs.txt";

    /// <summary>The kept new client that was checked: its file name and MD5, so a later start installs only that file.</summary>
    internal const string CheckedClientKey = "CHECKED_NEW_CLIENT";

    internal string NewClientPath => FolderFile(_targetVersion.ToString(CultureInfo.InvariantCulture) + "_game.apk");

    /// <summary>The patch file's path; null while no valid target MD5 is known, so no outside text reaches the name.</summary>
    internal string? PatchFilePath => IsMd5(_targetMd5)
        ? FolderFile(_targetVersion.ToString(CultureInfo.InvariantCulture) + "_" + _targetMd5 + ".patch")
        : null;

    public void OpenNewClientUrl()
    {
        ClearFixGameClientRecord();
        var url = _versionUrl + "?sdk=" + Escape(_sdk) + "&platform=" + Escape(_platform) + "&channel=" + Escape(_channelName);
        Platform.Native.NativeHost.Current.OpenUrl(url);
        ChangeCurrentUpdateState(UpdateState.OpenNewClientUrl, false, null);
    }

    public void DownloadPatchConfig()
    {
        ClearFixGameClientRecord();
        var path = FolderFile(PatchConfigFileName);
        DownloadConfigFile(_patchUrl + PatchConfigFileName, _patchUrl2 + PatchConfigFileName, path, () =>
        {
            var choice = ChoosePatch(path);
            TryDelete(path);
            _targetMd5 = choice.TargetMd5;
            if (choice.PatchName is { } name)
            {
                _patchFileUrl = _patchUrl + Uri.EscapeDataString(name);
                _patchFileUrl2 = _patchUrl2 + Uri.EscapeDataString(name);
            }

            _currentProgress.TotalSize = choice.Size;
            var next = choice.PatchName is not null && PatchFilePath is not null ? UpdateState.DownloadNewClientPatch : UpdateState.DownloadNewClient;
            ChangeCurrentUpdateState(next, false, new object?[] { choice.Size, null });
        });
    }

    /// <summary>The road the patch configuration offers; an unreadable file is logged and offers none.</summary>
    private PatchChoice ChoosePatch(string path)
    {
        if (!File.Exists(path))
        {
            return PatchChoice.None(_targetMd5);
        }

        var config = PatchConfig.Parse(ReadText(path), out var error);
        if (config is null)
        {
            Debugger.LogError("patchs.txt is not a patch configuration: " + error?.Message);
            return PatchChoice.None(null);
        }

        return PatchChoice.Choose(config, _targetVersion, _sdk, _platform, _source, GameClient.BuildSettings.MiniBuild,
            ResourceManager.CodeVersion, _targetMd5, () => FileMd5(InstallPackage.Path));
    }

    public void DownloadNewClientPatch()
    {
        if (_currentDownloader is { } abandoned)
        {
            // Confirmed again while the patch downloads: the full archive instead, and the patch task stops.
            _currentDownloader = null;
            abandoned.Dispose();
            _currentProgress.TotalSize = UpdateProgress.UnknownSize;
            ChangeCurrentUpdateState(UpdateState.DownloadNewClient, true, null);
            return;
        }

        if (PatchFilePath is not { } patchPath || _patchFileUrl is null)
        {
            Fail(0);
            return;
        }

        TryDelete(patchPath);
        var file = new DownloadFile(_patchFileUrl, _patchFileUrl2, patchPath, ConfigFileSize, 0, false);
        Downloader? task = null;
        task = Downloader.DownloadFiles([file], _ =>
        {
            if (!ReferenceEquals(_currentDownloader, task))
            {
                return;
            }

            _currentDownloader = null;
            if (!File.Exists(patchPath))
            {
                Fail(0);
                return;
            }

            ChangeCurrentUpdateState(UpdateState.GenerateNewClient, true, null);
        }, OnNewClientProgress, null, null);
        _currentDownloader = task;
    }

    public void GenerateNewClient()
    {
        var patchPath = PatchFilePath;
        if (patchPath is null || !File.Exists(patchPath))
        {
            _currentProgress.TotalSize = UpdateProgress.UnknownSize;
            ChangeCurrentUpdateState(UpdateState.DownloadNewClient, true, null);
            return;
        }

        var newPath = NewClientPath;
        var result = AndroidInstallApk.GreateNewApk(newPath, patchPath);
        TryDelete(patchPath);
        if (result == 0)
        {
            if (CheckNewClient(newPath))
            {
                ChangeCurrentUpdateState(UpdateState.InstallNewClient, true, null);
                return;
            }

            result = 100;
        }

        TryDelete(newPath);
        Fail(result);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The download queue keeps the task; it disposes itself when it ends.")]
    public void DownloadNewClient()
    {
        var newPath = NewClientPath;
        TryDelete(newPath);
        var name = Uri.EscapeDataString(GameClient.BuildSettings.DownloadName ?? string.Empty);
        var file = new DownloadFile(_patchUrl + "_" + name + ".apk", _patchUrl2 + "_" + name + ".apk", newPath, ConfigFileSize, 0, false);
        Downloader.DownloadFiles([file], _ =>
        {
            if (File.Exists(newPath) && CheckNewClient(newPath))
            {
                ChangeCurrentUpdateState(UpdateState.InstallNewClient, true, null);
                return;
            }

            // Missing, or not the archive the patch configuration names: never installed.
            TryDelete(newPath);
            ChangeCurrentUpdateState(UpdateState.OpenNewClientUrl, true, null);
        }, OnNewClientProgress, null, null);
    }

    public void InstallNewClient()
    {
        AndroidInstallApk.InstallApk(NewClientPath, _targetMd5);
        ChangeCurrentUpdateState(UpdateState.InstallNewClient, false, null);
    }

    private void OnNewClientProgress(object? progress)
    {
        _currentProgress.Progreess = ProgressOf(progress);
        ReportProgress();
    }

    /// <summary>Whether the new client has the MD5 the patch configuration gives; a match is recorded for the next start.</summary>
    private bool CheckNewClient(string path)
    {
        if (!IsMd5(_targetMd5) || !string.Equals(FileMd5(path), _targetMd5, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        StoredSettings.SetString(CheckedClientKey, Path.GetFileName(path) + "|" + _targetMd5);
        StoredSettings.Save();
        return true;
    }

    /// <summary>
    /// Looks at the archives kept in the persistent data folder: the first one newer than this client that
    /// is the checked one (same name and MD5) gives its version; every other one met is deleted.
    /// </summary>
    private int? ScanKeptClients()
    {
        string[] files;
        try
        {
            files = Directory.Exists(PersistentFolder) ? Directory.GetFiles(PersistentFolder, "*.apk") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(e);
            return null;
        }

        var record = StoredSettings.GetString(CheckedClientKey).Split('|');
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            Debugger.LogError("filename : " + name);
            var parts = name.Split('_');
            Debugger.LogError(parts.Length.ToString(CultureInfo.InvariantCulture));
            if (ServerVersionFile.TryParseVersion(parts[0], out var version))
            {
                Debugger.LogError("version : " + version.ToString(CultureInfo.InvariantCulture));
                if (ServerVersionFile.IntegerPart(version) > ServerVersionFile.IntegerPart(ResourceManager.CodeVersion)
                    && record is [var checkedName, var checkedMd5]
                    && checkedName == Path.GetFileName(file) && IsMd5(checkedMd5)
                    && string.Equals(FileMd5(file), checkedMd5, StringComparison.OrdinalIgnoreCase))
                {
                    _targetMd5 = checkedMd5;
                    return ServerVersionFile.IntegerPart(version);
                }
            }

            TryDelete(file);
        }

        return null;
    }

    /// <summary>
    /// MD5 of a file of the machine's own (the installed package lies outside the data folder that the
    /// scripts' file helpers keep to); empty when it cannot be read.
    /// </summary>
    internal static string FileMd5(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(e);
            return string.Empty;
        }
    }

    private static string Escape(string? value) => Uri.EscapeDataString(value ?? string.Empty);
}
