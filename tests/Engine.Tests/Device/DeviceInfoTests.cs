using System.Security.Cryptography;
using System.Text;
using Engine.Device;
using Engine.Tests.Support;

namespace Engine.Tests.Device;

public sealed class DeviceInfoTests
{
    private static readonly string[] Names =
    [
        "deviceModel", "deviceName", "deviceType", "deviceUniqueIdentifier", "graphicsDeviceID", "graphicsDeviceName",
        "graphicsDeviceType", "graphicsDeviceVendor", "graphicsDeviceVendorID", "graphicsDeviceVersion", "graphicsMemorySize",
        "graphicsMultiThreaded", "graphicsShaderLevel", "maxTextureSize", "npotSupport", "operatingSystem", "processorCount",
        "processorFrequency", "processorType", "supportedRenderTargetCount", "supports3DTextures", "supportsAccelerometer",
        "supportsComputeShaders", "supportsGyroscope", "supportsImageEffects", "supportsInstancing", "supportsLocationService",
        "supportsRawShadowDepthSampling", "supportsRenderTextures", "supportsRenderToCubemap", "supportsShadows",
        "supportsSparseTextures", "supportsStencil", "supportsVibration", "systemMemorySize",
    ];

    [Fact]
    public void The_entries_are_the_35_properties_in_order_and_stable_between_reads()
    {
        var first = LinuxDeviceFacts.Read().ToEntries();
        var second = LinuxDeviceFacts.Read().ToEntries();

        Assert.Equal(Names, first.Select(e => e.Key));
        Assert.Equal(first, second);
        Assert.All(first, e => Assert.DoesNotContain('\n', e.Value));
    }

    [Fact]
    public void Linux_facts_are_mapped_and_formatted()
    {
        using var root = new TempFolder();
        Write(root, "sys/class/dmi/id/product_name", "ThinkPad X1\n");
        Write(root, "proc/sys/kernel/hostname", "stage-pc\n");
        Write(root, "etc/machine-id", "0123456789abcdef0123456789abcdef\n");
        Write(root, "proc/cpuinfo", "processor\t: 0\nmodel name\t: Intel(R) Core(TM) i7-8550U CPU @ 1.80GHz\ncpu MHz\t\t: 799.932\n\nprocessor\t: 1\n");
        Write(root, "proc/meminfo", "MemTotal:       16318480 kB\nMemFree:         1000 kB\n");
        Write(root, "etc/os-release", "NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n");
        Write(root, "proc/sys/kernel/osrelease", "6.1.0-18-amd64\n");
        Write(root, "sys/class/drm/card0/device/vendor", "0x8086\n");
        Write(root, "sys/class/drm/card0/device/device", "0x5917\n");

        var entries = LinuxDeviceFacts.Read(root.Path, 8, "ignored").ToEntries().ToDictionary(e => e.Key, e => e.Value);

        Assert.Equal("ThinkPad X1", entries["deviceModel"]);
        Assert.Equal("stage-pc", entries["deviceName"]);
        Assert.Equal("Desktop", entries["deviceType"]);
        Assert.Equal(Sha1("0123456789abcdef0123456789abcdef"), entries["deviceUniqueIdentifier"]);
        Assert.Equal("22807", entries["graphicsDeviceID"]);
        Assert.Equal("32902", entries["graphicsDeviceVendorID"]);
        Assert.Equal("Intel", entries["graphicsDeviceVendor"]);
        Assert.Equal("OpenGLCore", entries["graphicsDeviceType"]);
        Assert.Equal("Full", entries["npotSupport"]);
        Assert.Equal("Debian GNU/Linux 12 (bookworm) (Linux 6.1.0-18-amd64) 64bit", entries["operatingSystem"]);
        Assert.Equal("8", entries["processorCount"]);
        Assert.Equal("1800", entries["processorFrequency"]);
        Assert.Equal("Intel(R) Core(TM) i7-8550U CPU @ 1.80GHz", entries["processorType"]);
        Assert.Equal("15936", entries["systemMemorySize"]);
        Assert.Equal("True", entries["supportsRenderTextures"]);
        Assert.Equal("False", entries["supportsVibration"]);
        Assert.Equal("1", entries["supportsStencil"]);
    }

    [Fact]
    public void Without_any_system_file_the_values_fall_back_without_failing()
    {
        using var root = new TempFolder();
        var props = LinuxDeviceFacts.Read(root.Path, 0, "box");

        Assert.Equal("Linux PC", props.DeviceModel);
        Assert.Equal("box", props.DeviceName);
        Assert.Equal(1, props.ProcessorCount);
        Assert.Equal(40, props.DeviceUniqueIdentifier.Length);
        Assert.Equal(props.DeviceUniqueIdentifier, LinuxDeviceFacts.Read(root.Path, 0, "box").DeviceUniqueIdentifier);
        Assert.Equal(35, props.ToEntries().Count);
    }

    private static void Write(TempFolder root, string relative, string text)
    {
        var path = Path.Combine(root.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string Sha1(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
}
