/*
 * Holds one immutable set of device facts and turns it into a fixed list of name and text pairs.
 * LinuxDeviceFacts.Read fills in what it finds on the system, and the initial values here stand
 * for whatever it leaves out. DeviceInfo shares the current instance; since the properties are
 * init-only, a change means making a copy and putting that in place. ToEntries picks an Entry
 * overload by each property's type, so changing a type can change the text that comes out.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// The device facts the application can ask for. Values are plain and stable between runs; the
/// graphics values are defaults that a renderer may replace (with a <c>with</c> copy).
/// </summary>
public sealed record DeviceProperties
{
    public string DeviceModel { get; init; } = "Linux PC";
    public string DeviceName { get; init; } = "localhost";
    public DeviceType DeviceType { get; init; } = DeviceType.Desktop;
    /// <summary>
    /// LinuxDeviceFacts.Read puts 40 lowercase hex digits here, a SHA-1 of the machine id or,
    /// without one, of host name and model.
    /// </summary>
    public string DeviceUniqueIdentifier { get; init; } = string.Empty;
    /// <summary>
    /// The PCI device id; 0 when no card was found.
    /// </summary>
    public int GraphicsDeviceID { get; init; }
    /// <summary>
    /// Read builds this from vendor and device id, such as "Intel 0x3e92", not from a product name.
    /// </summary>
    public string GraphicsDeviceName { get; init; } = "Unknown";
    public GraphicsDeviceType GraphicsDeviceType { get; init; } = GraphicsDeviceType.OpenGLCore;
    public string GraphicsDeviceVendor { get; init; } = "Unknown";
    public int GraphicsDeviceVendorID { get; init; }
    /// <summary>
    /// Read does not set this, so the value stays until a renderer supplies its own.
    /// </summary>
    public string GraphicsDeviceVersion { get; init; } = "OpenGL 3.3";
    /// <summary>
    /// In megabytes. Read also falls back to 1024 when the card reports no memory size.
    /// </summary>
    public int GraphicsMemorySize { get; init; } = 1024;
    public bool GraphicsMultiThreaded { get; init; }
    public int GraphicsShaderLevel { get; init; } = 45;
    public int MaxTextureSize { get; init; } = 16384;
    public NpotSupport NpotSupport { get; init; } = NpotSupport.Full;
    public string OperatingSystem { get; init; } = "Linux";
    /// <summary>
    /// Read raises lower counts to 1, so code that divides work by it need not expect zero from
    /// there.
    /// </summary>
    public int ProcessorCount { get; init; } = 1;
    /// <summary>
    /// In MHz; 0 means that no source gave a frequency.
    /// </summary>
    public int ProcessorFrequency { get; init; }
    public string ProcessorType { get; init; } = "Unknown";
    public int SupportedRenderTargetCount { get; init; } = 8;
    public bool Supports3DTextures { get; init; } = true;
    public bool SupportsAccelerometer { get; init; }
    public bool SupportsComputeShaders { get; init; }
    public bool SupportsGyroscope { get; init; }
    public bool SupportsImageEffects { get; init; } = true;
    public bool SupportsInstancing { get; init; } = true;
    public bool SupportsLocationService { get; init; }
    public bool SupportsRawShadowDepthSampling { get; init; } = true;
    public bool SupportsRenderTextures { get; init; } = true;
    public bool SupportsRenderToCubemap { get; init; } = true;
    public bool SupportsShadows { get; init; } = true;
    public bool SupportsSparseTextures { get; init; }
    /// <summary>
    /// A number rather than a truth value, so ToEntries writes "1" and not "True".
    /// </summary>
    public int SupportsStencil { get; init; } = 1;
    public bool SupportsVibration { get; init; }

    /// <summary>Megabytes of main memory.</summary>
    public int SystemMemorySize { get; init; }

    /// <summary>
    /// The 35 properties as (name, value text) in their fixed order: texts as they are, numbers in
    /// invariant decimal, truth values "True"/"False", kinds by their names.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> ToEntries() =>
    [
        Entry("deviceModel", DeviceModel),
        Entry("deviceName", DeviceName),
        Entry("deviceType", DeviceType),
        Entry("deviceUniqueIdentifier", DeviceUniqueIdentifier),
        Entry("graphicsDeviceID", GraphicsDeviceID),
        Entry("graphicsDeviceName", GraphicsDeviceName),
        Entry("graphicsDeviceType", GraphicsDeviceType),
        Entry("graphicsDeviceVendor", GraphicsDeviceVendor),
        Entry("graphicsDeviceVendorID", GraphicsDeviceVendorID),
        Entry("graphicsDeviceVersion", GraphicsDeviceVersion),
        Entry("graphicsMemorySize", GraphicsMemorySize),
        Entry("graphicsMultiThreaded", GraphicsMultiThreaded),
        Entry("graphicsShaderLevel", GraphicsShaderLevel),
        Entry("maxTextureSize", MaxTextureSize),
        Entry("npotSupport", NpotSupport),
        Entry("operatingSystem", OperatingSystem),
        Entry("processorCount", ProcessorCount),
        Entry("processorFrequency", ProcessorFrequency),
        Entry("processorType", ProcessorType),
        Entry("supportedRenderTargetCount", SupportedRenderTargetCount),
        Entry("supports3DTextures", Supports3DTextures),
        Entry("supportsAccelerometer", SupportsAccelerometer),
        Entry("supportsComputeShaders", SupportsComputeShaders),
        Entry("supportsGyroscope", SupportsGyroscope),
        Entry("supportsImageEffects", SupportsImageEffects),
        Entry("supportsInstancing", SupportsInstancing),
        Entry("supportsLocationService", SupportsLocationService),
        Entry("supportsRawShadowDepthSampling", SupportsRawShadowDepthSampling),
        Entry("supportsRenderTextures", SupportsRenderTextures),
        Entry("supportsRenderToCubemap", SupportsRenderToCubemap),
        Entry("supportsShadows", SupportsShadows),
        Entry("supportsSparseTextures", SupportsSparseTextures),
        Entry("supportsStencil", SupportsStencil),
        Entry("supportsVibration", SupportsVibration),
        Entry("systemMemorySize", SystemMemorySize),
    ];

    /// <summary>
    /// A null text becomes an empty one, so readers of the list never meet a null value.
    /// </summary>
    private static KeyValuePair<string, string> Entry(string name, string value) => new(name, value ?? string.Empty);

    /// <summary>
    /// The invariant culture keeps the digits and sign the same whatever the user's locale.
    /// </summary>
    private static KeyValuePair<string, string> Entry(string name, int value) => new(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Spelled out here, so the capitalised words are part of the output format.
    /// </summary>
    private static KeyValuePair<string, string> Entry(string name, bool value) => new(name, value ? "True" : "False");

    /// <summary>
    /// Takes the enum properties, which do not convert to int implicitly. The text is the member's
    /// name, such as "OpenGLCore", or the plain number for a value without a name.
    /// </summary>
    private static KeyValuePair<string, string> Entry<T>(string name, T value)
        where T : struct, Enum => new(name, value.ToString());
}
