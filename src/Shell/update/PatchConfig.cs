using System.Text.Json;

namespace Base;

/// <summary>"patchs.txt": the binary patches from older clients to the newest, one channel per distribution.</summary>
public sealed class PatchConfig
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public string? newVersion;
    public List<Channel>? channels;

    /// <summary>The configuration in <paramref name="json"/>; null (with the exception) when it is not one.</summary>
    public static PatchConfig? Parse(string json, out Exception? error)
    {
        error = null;
        try
        {
            return JsonSerializer.Deserialize<PatchConfig>(json, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            error = e;
            return null;
        }
    }

    public sealed class Channel
    {
        public string? sdk;
        public string? platform;
        public string? source;
        public string? md5_all;
        public int size_all;
        public string? md5_mini;
        public int size_mini;
        public List<Patch>? patchs;

        public sealed class Patch
        {
            public string? oldVersion;
            public string? patch_all;
            public string? oldmd5_all;
            public int size_all;
            public string? patch_mini;
            public string? oldmd5_mini;
            public int size_mini;
        }
    }
}
