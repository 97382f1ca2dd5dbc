using System.Text.Json;

namespace Platform.Web;

/// <summary>An event of the DevTools protocol: its method name and parameters.</summary>
internal readonly record struct DevToolsEvent(string Method, JsonElement Params)
{
    public string? Text(string name) =>
        Params.ValueKind == JsonValueKind.Object && Params.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
