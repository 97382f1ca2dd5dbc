namespace Platform.Native;

/// <summary>The network type numbers the native side reports.</summary>
public enum NativeNetworkKind
{
    None = 0,
    Wifi = 1,
    Mobile = 2,
}
