/*
 * Builds a DeviceProperties from small text files under a root folder. Read gathers the texts
 * through ReadFile, which gives null for a missing or unreadable file, and FirstNonEmpty picks the
 * best source in order of preference. The helpers for processor, memory, system name and graphics
 * card each parse their own files and return 0 or a plain text when nothing fits. No state is kept
 * between calls; DeviceInfo caches the result.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Device;

/// <summary>
/// Maps Linux facts to <see cref="DeviceProperties"/>: DMI product name, host name, a hash of the machine
/// id, /proc/cpuinfo, /proc/meminfo, os-release and the first DRM card's PCI ids. Every file is optional;
/// a missing one leaves a plain fallback. The root folder can be moved for tests.
/// </summary>
public static class LinuxDeviceFacts
{
    public static DeviceProperties Read() =>
        Read("/", Environment.ProcessorCount, Environment.MachineName);

    /// <summary>
    /// Processor count and machine name are passed in so that a test can fix them along with the
    /// root; the process architecture and the 64-bit check still come from the running system.
    /// </summary>
    public static DeviceProperties Read(string root, int processorCount, string machineName)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Relative paths must not start with a slash: Path.Combine would then drop the root and
        // read the real system.
        string? ReadText(string relative) => ReadFile(Path.Combine(root, relative));

        var hostName = FirstNonEmpty(ReadText("proc/sys/kernel/hostname"), ReadText("etc/hostname"), machineName) ?? "localhost";
        // Device tree strings end in a NUL character, which Trim does not count as white space, so
        // it is cut off separately.
        var model = FirstNonEmpty(ReadText("sys/class/dmi/id/product_name"), ReadText("sys/firmware/devicetree/base/model")?.TrimEnd('\0')) ?? "Linux PC";
        var machineId = FirstNonEmpty(ReadText("etc/machine-id"), ReadText("var/lib/dbus/machine-id"));
        var cpuInfo = ReadText("proc/cpuinfo") ?? string.Empty;
        // The label differs between processor architectures, so several are tried in turn; with
        // none present the architecture name, such as "Arm64", stands in.
        var cpuType = FirstNonEmpty(CpuField(cpuInfo, "model name"), CpuField(cpuInfo, "Hardware"), CpuField(cpuInfo, "cpu model"), CpuField(cpuInfo, "Processor"))
            ?? RuntimeInformation.ProcessArchitecture.ToString();
        var (vendorId, deviceId, vram) = Gpu(root);
        var vendor = VendorName(vendorId);

        return new DeviceProperties
        {
            DeviceModel = model,
            DeviceName = hostName,
            DeviceUniqueIdentifier = Sha1Hex(machineId ?? $"{hostName}|{model}"),
            GraphicsDeviceID = deviceId,
            GraphicsDeviceVendorID = vendorId,
            GraphicsDeviceVendor = vendor,
            GraphicsDeviceName = vendorId == 0 ? "Unknown" : string.Create(CultureInfo.InvariantCulture, $"{vendor} 0x{deviceId:x4}"),
            GraphicsMemorySize = vram > 0 ? vram : 1024,
            OperatingSystem = OsText(root),
            ProcessorCount = Math.Max(1, processorCount),
            ProcessorFrequency = CpuMhz(root, cpuInfo, cpuType),
            ProcessorType = cpuType,
            SystemMemorySize = MemoryMb(ReadText("proc/meminfo")),
        };
    }

    /// <summary>
    /// The text comes back trimmed, so a file holding only white space gives an empty string, while
    /// null means missing or unreadable.
    /// </summary>
    private static string? ReadFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// White space counts as empty, and the result is null when no value is left. The arguments are
    /// evaluated before the call, so every candidate file is read even if the first one suffices.
    /// </summary>
    private static string? FirstNonEmpty(params string?[] values) =>
        values.Select(v => v?.Trim()).FirstOrDefault(v => !string.IsNullOrEmpty(v));

    /// <summary>
    /// Returns the first non-empty value for the label, ignoring case. The split is at the first
    /// colon, so later colons stay in the value; processors listed further down are not looked at.
    /// </summary>
    private static string? CpuField(string cpuInfo, string field)
    {
        foreach (var line in cpuInfo.Split('\n'))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line[..colon].Trim().Equals(field, StringComparison.OrdinalIgnoreCase))
            {
                var value = line[(colon + 1)..].Trim();
                if (value.Length > 0)
                {
                    return value;
                }
            }
        }

        return null;
    }

    /// <summary>The nominal frequency: the maximum the kernel reports, else the one in the model name, else the current one.</summary>
    private static int CpuMhz(string root, string cpuInfo, string cpuType)
    {
        var max = ReadFile(Path.Combine(root, "sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"));
        if (long.TryParse(max, NumberStyles.Integer, CultureInfo.InvariantCulture, out var khz) && khz > 0)
        {
            // The kernel gives kHz: 4700000 becomes 4700 MHz.
            return (int)(khz / 1000);
        }

        // Some model names end in their nominal speed: "... CPU @ 3.70GHz" gives 3.70 and so 3700.
        var at = cpuType.LastIndexOf('@');
        if (at >= 0)
        {
            var text = cpuType[(at + 1)..].Trim();
            if (text.EndsWith("GHz", StringComparison.OrdinalIgnoreCase)
                && double.TryParse(text[..^3], NumberStyles.Float, CultureInfo.InvariantCulture, out var ghz))
            {
                return (int)Math.Round(ghz * 1000);
            }
        }

        // A missing field is null, which fails to parse and yields 0.
        return double.TryParse(CpuField(cpuInfo, "cpu MHz"), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz)
            ? (int)Math.Round(mhz)
            : 0;
    }

    private static int MemoryMb(string? memInfo)
    {
        foreach (var line in (memInfo ?? string.Empty).Split('\n'))
        {
            if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                var parts = line["MemTotal:".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                {
                    // The file counts in units of 1024 bytes: "MemTotal: 16384000 kB" gives 16000.
                    return (int)(kb / 1024);
                }
            }
        }

        return 0;
    }

    private static string OsText(string root)
    {
        // The second file is used only when the first cannot be read; an empty first one does not
        // lead to it.
        var release = ReadFile(Path.Combine(root, "etc/os-release")) ?? ReadFile(Path.Combine(root, "usr/lib/os-release"));
        string? pretty = null;
        foreach (var line in (release ?? string.Empty).Split('\n'))
        {
            if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
            {
                // The loop goes on after a match, so the last such line wins; the quotes around
                // the value are removed.
                pretty = line["PRETTY_NAME=".Length..].Trim().Trim('"');
            }
        }

        var kernel = ReadFile(Path.Combine(root, "proc/sys/kernel/osrelease"));
        var text = new StringBuilder(string.IsNullOrEmpty(pretty) ? "Linux" : pretty);
        if (!string.IsNullOrEmpty(kernel))
        {
            text.Append(" (Linux ").Append(kernel).Append(')');
        }

        // A full result reads like "Name (Linux release) 64bit"; without either file it is "Linux
        // 64bit" or "Linux 32bit".
        text.Append(Environment.Is64BitOperatingSystem ? " 64bit" : " 32bit");
        return text.ToString();
    }

    private static (int Vendor, int Device, int VramMb) Gpu(string root)
    {
        // Tries card0 to card3 and takes the first with a non-zero vendor id, so a gap in the
        // numbering does no harm but a second card is not reported.
        for (var i = 0; i < 4; i++)
        {
            var dir = Path.Combine(root, "sys/class/drm", $"card{i}", "device");
            var vendor = ParseHex(ReadFile(Path.Combine(dir, "vendor")));
            if (vendor == 0)
            {
                continue;
            }

            var device = ParseHex(ReadFile(Path.Combine(dir, "device")));
            // The file gives bytes: 8589934592 becomes 8192 MB. Without it the 0 makes Read use
            // its default of 1024.
            var vram = long.TryParse(ReadFile(Path.Combine(dir, "mem_info_vram_total")), NumberStyles.Integer, CultureInfo.InvariantCulture, out var bytes)
                ? (int)(bytes / (1024 * 1024))
                : 0;
            return (vendor, device, vram);
        }

        return (0, 0, 0);
    }

    private static int ParseHex(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        // The prefix is removed because HexNumber parsing does not accept it: "0x10de" is parsed
        // as "10de", giving 4318. Unreadable text gives 0, which Gpu treats as no card.
        var digits = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? text[2..] : text;
        return int.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>
    /// An id not listed is shown as at least four hex digits, so it can still be recognised in the
    /// device name.
    /// </summary>
    private static string VendorName(int id) => id switch
    {
        0 => "Unknown",
        0x8086 => "Intel",
        0x10de => "NVIDIA",
        0x1002 => "AMD",
        0x1af4 => "Red Hat",
        0x15ad => "VMware",
        0x1234 => "QEMU",
        0x80ee => "VirtualBox",
        0x1414 => "Microsoft",
        _ => string.Create(CultureInfo.InvariantCulture, $"0x{id:x4}"),
    };

    /// <summary>
    /// The result identifies the machine between runs, so changing the trimming, encoding or letter
    /// case would give existing machines a new identifier.
    /// </summary>
    private static string Sha1Hex(string text) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text.Trim())));
}
