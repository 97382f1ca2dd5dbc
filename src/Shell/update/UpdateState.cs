namespace Base;

/// <summary>The states of the self-update, in the order a full pass can meet them.</summary>
public enum UpdateState
{
    CheckNetWork = 0,
    DownloadGateway = 1,
    SetResourceUrl = 2,
    ComparServerVersion = 3,
    DownloadNewVersionTip = 4,
    CheckLoacalResource = 5,
    DownloadResourceList = 6,
    ComparServerResource = 7,
    DownloadServerResource = 8,
    OpenNewClientUrl = 9,
    DownloadPatchConfig = 10,
    DownloadNewClientPatch = 11,
    GenerateNewClient = 12,
    DownloadNewClient = 13,
    InstallNewClient = 14,
    RestartClient = 15,
    ReloadConfigs = 16,
    UpdateFinish = 17,
}
