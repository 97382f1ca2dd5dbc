using Engine.Device;

namespace Engine;

/// <summary>
/// The device facts of this machine, read once from the system (see <see cref="LinuxDeviceFacts"/>).
/// A renderer that knows its graphics device replaces <see cref="Current"/> with an updated copy.
/// </summary>
public static class DeviceInfo
{
    private static readonly Lock s_gate = new();
    private static DeviceProperties? s_current;

    public static DeviceProperties Current
    {
        get
        {
            lock (s_gate)
            {
                return s_current ??= LinuxDeviceFacts.Read();
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_gate)
            {
                s_current = value;
            }
        }
    }

    public static string DeviceModel => Current.DeviceModel;

    public static string DeviceName => Current.DeviceName;

    public static DeviceType DeviceType => Current.DeviceType;

    public static string DeviceUniqueIdentifier => Current.DeviceUniqueIdentifier;

    public static string OperatingSystem => Current.OperatingSystem;

    public static int ProcessorCount => Current.ProcessorCount;

    public static string ProcessorType => Current.ProcessorType;

    public static int SystemMemorySize => Current.SystemMemorySize;

    /// <summary>The 35 (name, value text) lines in their fixed order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Entries => Current.ToEntries();

    /// <summary>Reads the facts from the system again at next use.</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_current = null;
        }
    }
}
