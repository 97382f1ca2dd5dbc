namespace Packer.Packing;

/// <summary>What the server side of a release needs besides the content: where it is served and which older packages it patches.</summary>
public sealed record ReleaseOptions
{
    /// <summary>The address the server folder is served at, ending in "/".</summary>
    public required string BaseUrl { get; init; }

    /// <summary>Install packages of earlier versions; each gets a patch to this one.</summary>
    public IReadOnlyList<string> OlderPackages { get; init; } = [];

    /// <summary>Whether the client builds a new client itself (patch or full archive) rather than opening the download page.</summary>
    public bool UpdateInGame { get; init; } = true;

    /// <summary>The distribution this release is for; the client's gateway configuration names the same.</summary>
    public string Sdk { get; init; } = "desktop";

    public string Platform { get; init; } = "linux";

    public string Source { get; init; } = "dev";

    public string ChannelName { get; init; } = "dev";

    /// <summary>The program that makes the binary patches (bsdiff 4 format).</summary>
    public string PatchTool { get; init; } = "/usr/bin/bsdiff";
}
