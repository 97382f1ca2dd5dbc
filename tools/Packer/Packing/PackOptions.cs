namespace Packer.Packing;

/// <summary>What to pack and where.</summary>
public sealed record PackOptions
{
    public required string ContentFolder { get; init; }

    public required string OutputFolder { get; init; }

    /// <summary>When set, the folder of the files for the download server (<see cref="ServerLayout"/>).</summary>
    public string? ServerFolder { get; init; }

    /// <summary>With <see cref="ServerFolder"/>: also the server side of a release (<see cref="ReleaseStage"/>).</summary>
    public ReleaseOptions? Release { get; init; }

    /// <summary>File name of the install package in the output folder.</summary>
    public string PackageFileName { get; init; } = Shell.Resources.InstallPackage.DefaultFileName;

    /// <summary>When set, shipped as "info.dat": the key that enciphers shipped bundles.</summary>
    public byte[]? InfoDat { get; init; }

    /// <summary>The RC4 key of the build settings file and the packages; the build's built-in key by default.</summary>
    public byte[] Key { get; init; } = Rc4.key;
}
