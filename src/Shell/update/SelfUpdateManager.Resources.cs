using System.Collections;
using Engine;
using Engine.Core;
using Shell.Resources;
using Shell.Update;

namespace Base;

/// <summary>States 5 to 8: the server catalogue, the comparison on the worker pool and the journalled download.</summary>
public sealed partial class SelfUpdateManager
{
    internal const string JournalSuffix = ".ab";
    private const int CatalogueFileSize = 100;
    private static readonly TimeSpan JournalInterval = TimeSpan.FromSeconds(6);

    private Engine.Routine? _networkWatch;

    /// <summary>The downloaded server catalogue, directly in the persistent data folder.</summary>
    internal static string ServerCataloguePath => FolderFile(ResourceManager.CatalogueFileName);

    internal static string LocalCataloguePath => ResourceManager.DataPath + ResourceManager.CatalogueFileName;

    internal static string JournalPath => LocalCataloguePath + JournalSuffix;

    public void CheckLoacalResource()
    {
        _newResources = ResourceManager.LoadResourceDatas(LocalCataloguePath);
        NeedDownloadResource();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The download queue keeps the task; it disposes itself when it ends.")]
    public void DownloadResourceList()
    {
        var path = ServerCataloguePath;
        TryDelete(path);
        var name = ResourceManager.CatalogueFileName;
        var file = new DownloadFile(ResourceManager.ResourceUrl + name, ResourceManager.ResourceUrl2 + name, path, CatalogueFileSize, _resourceCrc, true);
        Downloader.DownloadFiles([file], _ =>
        {
            if (!File.Exists(path))
            {
                Fail(0);
                return;
            }

            ChangeCurrentUpdateState(UpdateState.ComparServerResource, true, null);
        }, null, null, null);
    }

    public void ComparServerResource()
    {
        _newResources = ResourceManager.LoadResourceDatas(ServerCataloguePath);
        if (_newResources is null || _newResources.Resources.Count == 0)
        {
            Fail(0);
            return;
        }

        Debugger.Log("new resource count : " + _newResources.Resources.Count, true);
        NeedDownloadResource();
    }

    /// <summary>Compares every entry of the catalogue being checked with what the client has, on the worker pool.</summary>
    public void NeedDownloadResource()
    {
        var fix = StoredSettings.GetInt(FixGameClientKey) == 1;
        Debugger.Log("isFixGameClitent : " + (fix ? "True" : "False"), true);
        var state = StoredSettings.GetInt(OptionalStateKey);
        var levels = Enumerable.Range(1, 28).Where(l => (state & (1 << (l - 1))) != 0).ToArray();
        lock (_threadLock)
        {
            _needUpdateResources.Clear();
        }

        var comparison = new CatalogueComparison(ResourceManager.Instance.ResourceList, ResourceManager.Instance.StreamingResourceList, fix, levels);
        var entries = _newResources?.Resources.ToList() ?? [];
        _ = new TraverseInThread<KeyValuePair<string, NewResourceData>>(entries, entries.Count, item =>
        {
            var (key, entry) = (KeyValuePair<string, NewResourceData>)item;
            if (comparison.IsNeeded(key, entry))
            {
                lock (_threadLock)
                {
                    _needUpdateResources.Add(key);
                    comparison.TotalSize += entry.Size;
                }
            }
        }, () => OnComparisonDone(comparison.TotalSize));
    }

    private void OnComparisonDone(int totalSize)
    {
        var count = NeedUpdateResources.Count;
        Debugger.Log("need download cout : " + count, true);
        if (count > 0)
        {
            _currentProgress.TotalSize = totalSize;
            ChangeCurrentUpdateState(UpdateState.DownloadServerResource, false, new object?[] { totalSize, null });
            return;
        }

        AdoptServerCatalogue();
        if (StoredSettings.GetInt(FixGameClientKey) == 1)
        {
            ChangeCurrentUpdateState(UpdateState.RestartClient, false, null);
        }
        else
        {
            ChangeCurrentUpdateState(UpdateState.UpdateFinish, true, null);
        }
    }

    /// <summary>State 8 over the given keys of a server catalogue, outside a whole pass (benchmarks).</summary>
    internal void DownloadResources(NewResourceDatas server, IEnumerable<string> keys, Action<UpdateStep> onStep, Action<int> onFail)
    {
        _onShowUpdateStep = onStep;
        _onShowUpdateStepFail = onFail;
        _newResources = server;
        lock (_threadLock)
        {
            _needUpdateResources.Clear();
            _needUpdateResources.AddRange(keys);
        }

        ChangeCurrentUpdateState(UpdateState.DownloadServerResource, true, null);
    }

    public void DownloadServerResource()
    {
        if (_currentDownloader is not null)
        {
            _currentDownloader.PauseDownload(false);
            StartNetworkWatch();
            return;
        }

        _currentProgress.Progreess = 0;
        ReportProgress();

        // A journal left by a run that ended mid-save is not trusted: what it held was saved before, or is fetched again.
        TryDelete(JournalPath);
        if (File.Exists(ServerCataloguePath))
        {
            lock (_saveThreadLock)
            {
                _finishDatas.Clear();
            }

            _currentResourclist = new NewResourceDatas();
            _journalBehind = false;
            if (ResourceManager.Instance.ResourceList is { } local)
            {
                _currentResourclist.Resources.Add(local.Resources);
            }
        }

        // This pass decides afresh whether the client restarts or reloads.
        _needRestart = false;
        _needReload = false;
        var totalSize = 0;
        var keys = NeedUpdateResources;
        var downloadfiles = new List<DownloadFile>(keys.Count);
        var server = _newResources;
        _ = new TraverseInThread<string>(keys, keys.Count, item =>
        {
            var key = (string)item;
            if (server is null || !server.Resources.TryGetValue(key, out var entry))
            {
                return;
            }

            var suffix = string.IsNullOrEmpty(entry.Suffix) ? ".ab" : entry.Suffix;
            var fileName = ResourceManager.GetResourceFileName(key, suffix);
            if (fileName is null)
            {
                return;
            }

            var escaped = Uri.EscapeDataString(key + suffix);
            var record = ResourceManager.Instance.GetDownladFile(ResourceManager.ResourceUrl + escaped, ResourceManager.ResourceUrl2 + escaped, ResourceManager.DataPath + fileName, entry);
            lock (_threadLock)
            {
                downloadfiles.Add(record);
                totalSize += entry.Size;
                if (entry.Path.Contains("Install/Unpackage/Lua.bin", StringComparison.Ordinal) || entry.Path.Contains("UI_Scenes/Install", StringComparison.Ordinal))
                {
                    _needRestart = true;
                }
                else if (entry.Path.Contains("Install/Unpackage/Data/", StringComparison.Ordinal))
                {
                    _needReload = true;
                }
            }
        }, () => StartResourceDownload(downloadfiles, totalSize));
    }

    private void StartResourceDownload(List<DownloadFile> downloadfiles, int totalSize)
    {
        _currentProgress.Progreess = 0;
        _currentProgress.TotalSize = totalSize;
        ReportProgress();
        _lastSaveTime = TimeSource.Elapsed;
        downloadfiles.Sort(CompareRecords);
        var serverCatalogue = ServerCataloguePath;
        _currentDownloader = Downloader.DownloadPatchFiles(
            downloadfiles,
            _ => OnResourceDownloadFinished(serverCatalogue),
            progress =>
            {
                _currentProgress.Progreess = ProgressOf(progress);
                _currentProgress.TotalSize = totalSize;
                ReportProgress();
            },
            single => OnSingleFinish(single as DownloadFile, serverCatalogue),
            []);
        StartNetworkWatch();
    }

    private static int CompareRecords(DownloadFile a, DownloadFile b) =>
        a.bigFileUrl == b.bigFileUrl ? a.startpos.CompareTo(b.startpos) : string.CompareOrdinal(a.bigFileUrl, b.bigFileUrl);

    private void OnSingleFinish(DownloadFile? file, string serverCatalogue)
    {
        if (file is null)
        {
            return;
        }

        // Thousands of files finish in one pass: each asks the disk once about the server catalogue, and the
        // entry and the save trigger share one short hold of the lock, with nothing slow inside it.
        var key = Path.GetFileNameWithoutExtension(file.savePath);
        var journalled = File.Exists(serverCatalogue);
        var arrived = File.Exists(file.savePath);
        NewResourceData? entry = null;
        if (arrived && journalled)
        {
            _newResources?.Resources.TryGetValue(key, out entry);
        }

        var now = TimeSource.Elapsed;
        bool save;
        lock (_saveThreadLock)
        {
            if (entry is not null)
            {
                _finishDatas.Add((key, entry));
            }

            save = journalled && _currentDownloader is not null && !_isSaving && now - _lastSaveTime >= JournalInterval;
            if (save)
            {
                _isSaving = true;
                _lastSaveTime = now;
            }
        }

        if (arrived)
        {
            lock (_threadLock)
            {
                _needUpdateResources.Remove(key);
            }
        }

        if (save)
        {
            new Thread(SaveResourceList) { IsBackground = true, Name = "SaveResourceList" }.Start();
        }
    }

    /// <summary>
    /// One journal save: merges the finished entries into the journalled catalogue, writes it beside the
    /// local catalogue and moves it over that file, so the local catalogue is never left half written.
    /// </summary>
    public void SaveResourceList()
    {
        try
        {
            WriteJournal();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
        finally
        {
            lock (_saveThreadLock)
            {
                _isSaving = false;
            }
        }
    }

    private void WriteJournal()
    {
        lock (_saveThreadLock)
        {
            if (_finishDatas.Count == 0 && !_journalBehind)
            {
                // Nothing arrived since the last save: the local catalogue file already says all there is.
                return;
            }

            foreach (var (key, data) in _finishDatas)
            {
                _currentResourclist.Resources[key] = data;
            }

            _finishDatas.Clear();
            _journalBehind = true;
        }

        // On the disk before the rename, so that a power cut leaves the old catalogue or the new one; read back
        // byte for byte, which costs a fraction of parsing the whole catalogue again.
        var bytes = CatalogueFormat.Serialize(_currentResourclist);
        if (!ResourceManager.WriteCatalogueBytes(JournalPath, bytes, toDisk: true))
        {
            throw new InvalidOperationException("the catalogue journal may not be written at " + JournalPath);
        }

        lock (_threadLock)
        {
            Debugger.Log("SaveResourceList!!!!!!", true);
            if (!File.ReadAllBytes(JournalPath).AsSpan().SequenceEqual(bytes))
            {
                TryDelete(JournalPath);
                throw new InvalidDataException("the catalogue journal did not read back; the local catalogue is kept");
            }

            File.Move(JournalPath, LocalCataloguePath, overwrite: true);
            _journalBehind = false;
        }
    }

    private void OnResourceDownloadFinished(string serverCatalogue)
    {
        _currentDownloader = null;
        StopNetworkWatch();
        try
        {
            // A save writes one catalogue file; a disk that takes longer than this is reported and not waited for.
            if (!SpinWait.SpinUntil(
                () =>
                {
                    lock (_saveThreadLock)
                    {
                        return !_isSaving;
                    }
                },
                TimeSpan.FromSeconds(30)))
            {
                Debugger.LogError("SelfUpdateManager: the catalogue journal is still being saved");
            }

            // What arrived since the last save is journalled now, whatever the outcome, so a retry fetches only the rest.
            bool pending;
            lock (_saveThreadLock)
            {
                pending = _finishDatas.Count > 0 || _journalBehind;
            }

            if (pending && NeedUpdateResources.Count > 0)
            {
                SaveResourceList();
            }
        }
        finally
        {
            _currentResourclist = new NewResourceDatas();
            lock (_saveThreadLock)
            {
                _finishDatas.Clear();
                _journalBehind = false;
            }
        }

        if (NeedUpdateResources.Count > 0)
        {
            // A retry starts from the catalogue as journalled.
            ResourceManager.Instance.LoadResourceList();
            Fail(0);
            return;
        }

        AdoptServerCatalogue();
        if (_needRestart || StoredSettings.GetInt(FixGameClientKey) == 1)
        {
            ChangeCurrentUpdateState(UpdateState.RestartClient, false, null);
            return;
        }

        _newResources = null;
        ChangeCurrentUpdateState(_needReload ? UpdateState.ReloadConfigs : UpdateState.UpdateFinish, true, null);
    }

    /// <summary>The checked server catalogue becomes the local one.</summary>
    private static void AdoptServerCatalogue()
    {
        var path = ServerCataloguePath;
        if (!File.Exists(path))
        {
            return;
        }

        lock (_threadLock)
        {
            try
            {
                // One rename: a client ended halfway leaves the old catalogue or the new one, never half of a copy.
                File.Move(path, LocalCataloguePath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.LogException(e);
            }
        }

        ResourceManager.Instance.LoadResourceList();
    }

    /// <summary>Watches the network while the download runs; one watch at a time.</summary>
    private void StartNetworkWatch()
    {
        StopNetworkWatch();
        if (GameClient.Instance is { IsAlive: true } client)
        {
            _networkWatch = client.StartRoutine(CheckDownloadingNetWork());
        }
    }

    private void StopNetworkWatch()
    {
        if (_networkWatch is { } watch && GameClient.Instance is { IsAlive: true } client)
        {
            client.StopRoutine(watch);
        }

        _networkWatch = null;
    }

    public IEnumerator CheckDownloadingNetWork()
    {
        while (_currentDownloader is not null)
        {
            if (NetworkHelper.GetNetWorkType() == NetworkHelper.NetworkType.NT_NONE)
            {
                Fail(1);
                _currentDownloader?.PauseDownload(true);
                _networkWatch = null;
                yield break;
            }

            yield return null;
        }

        _networkWatch = null;
    }
}
