using System.Text.Json;
using System.Text.Json.Serialization;

namespace Base;

/// <summary>The gateway configuration the scripts hand the self-update: where everything is and how this build is distributed.</summary>
public sealed class GatewayConfig
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public string? versionUrl;
    public string? patchUrl;
    public string? patchUrl2;
    public string? bugUploadUrl;
    public string? sdk;
    public string? platform;
    public string? source;
    public string? channelName;
    public bool isShenHe;
    public bool updateInGame;
    public string? resourceUrl;
    public string? resourceUrl2;
    public List<string>? ips;
    public List<int>? ports;

    /// <summary>
    /// Reads the whole record before anything is applied: a text that is empty, not JSON or of the wrong types
    /// gives null (and the exception, when there was one). Missing arrays come back empty.
    /// </summary>
    public static GatewayConfig? Parse(string? json, out Exception? error)
    {
        error = null;
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            var config = JsonSerializer.Deserialize<GatewayConfig>(json, Options);
            if (config is null)
            {
                return null;
            }

            config.ips ??= [];
            config.ports ??= [];
            if (config.ips.Any(ip => ip is null))
            {
                throw new JsonException("ips holds a null address");
            }

            return config;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            error = e;
            return null;
        }
    }

}
