/*
 * Adds the server side of a release to PackContext.ServerFiles. Run takes the finished install
 * package and catalogue from Outputs, so the stages that produce them must have run before. For
 * each older package it calls MakePatch, which runs an external tool in a temporary folder and
 * hands back the patch as bytes. Checksums and sizes are computed from the same in-memory bytes
 * that ContentPacker later writes, so the configuration matches the files.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Shell.Resources;

namespace Packer.Packing;

/// <summary>
/// The server side of a release (with <see cref="PackOptions.Release"/>): the gateway configuration, the
/// version file, the patch configuration with a patch from each given older package, and the full
/// install package under its download name. Runs after the install package and the server catalogue.
/// </summary>
public sealed class ReleaseStage : IPackStage
{
    public string Name => "release";

    public void Run(PackContext context)
    {
        if (context.Options.Release is not { } release || context.Options.ServerFolder is null)
        {
            return;
        }

        // Addresses are made by plain joining: a base ending in "/rel" would turn "patch/" into
        // "/relpatch/".
        if (!release.BaseUrl.EndsWith('/'))
        {
            throw new PackException($"release address '{release.BaseUrl}' must end in '/'");
        }

        var codeVersion = context.Manifest.CodeVersion
            ?? throw new PackException($"{ContentLayout.PackageFile}: a release needs \"codeVersion\"");
        var package = context.Outputs[context.Options.PackageFileName];
        var catalogue = context.Outputs[CatalogueFormat.CatalogueFileName];
        var downloadName = ReadDownloadName(context.ContentFolder);

        context.ServerFiles[ReleaseLayout.GatewayFile] = Json(Gateway(release));
        // One line of three fields separated by single spaces. Code version 1.5 and version name
        // "1.0 beta" give "1.5 <crc> 1.0_beta", with the CRC in decimal and taken over the
        // catalogue as it stands in Outputs.
        context.ServerFiles[ServerLayout.ResourceFolder + ReleaseLayout.VersionFile] = Encoding.ASCII.GetBytes(
            Version(codeVersion) + " " + FileHelper.GetCrc(catalogue).ToString(CultureInfo.InvariantCulture) + " " + VersionText(context.Manifest.VersionName));
        context.ServerFiles[ReleaseLayout.PatchFolder + ReleaseLayout.FullPackageName(downloadName)] = package;

        var md5 = FileHelper.GetMd5(package);
        var size = FileHelper.SizeInKiB(package.Length);
        var patches = new List<Dictionary<string, object>>();
        foreach (var older in release.OlderPackages)
        {
            var (oldVersion, patch, oldMd5) = MakePatch(older, package, release.PatchTool);
            var name = ReleaseLayout.PatchName(oldVersion, codeVersion);
            context.ServerFiles[ReleaseLayout.PatchFolder + name] = patch;
            var patchSize = FileHelper.SizeInKiB(patch.Length);
            // There is one patch per older package, so the "_all" and "_mini" fields carry the
            // same name, checksum and size.
            patches.Add(new()
            {
                ["oldVersion"] = Version(oldVersion),
                ["patch_all"] = name,
                ["oldmd5_all"] = oldMd5,
                ["size_all"] = patchSize,
                ["patch_mini"] = name,
                ["oldmd5_mini"] = oldMd5,
                ["size_mini"] = patchSize,
            });
        }

        // Without older packages "patchs" is an empty array and the channel describes just the
        // full package.
        context.ServerFiles[ReleaseLayout.PatchFolder + ReleaseLayout.PatchConfigFile] = Json(new Dictionary<string, object>
        {
            ["newVersion"] = Version(codeVersion),
            ["channels"] = new[]
            {
                new Dictionary<string, object>
                {
                    ["sdk"] = release.Sdk, ["platform"] = release.Platform, ["source"] = release.Source,
                    ["md5_all"] = md5, ["size_all"] = size, ["md5_mini"] = md5, ["size_mini"] = size,
                    ["patchs"] = patches,
                },
            },
        });
    }

    /// <summary>The gateway configuration as the scripts hand it to the client.</summary>
    public static Dictionary<string, object> Gateway(ReleaseOptions release) => new()
    {
        ["versionUrl"] = release.BaseUrl + ReleaseLayout.NewClientPage,
        ["patchUrl"] = release.BaseUrl + ReleaseLayout.PatchFolder,
        ["patchUrl2"] = release.BaseUrl + ReleaseLayout.PatchFolder,
        ["bugUploadUrl"] = "",
        ["sdk"] = release.Sdk,
        ["platform"] = release.Platform,
        ["source"] = release.Source,
        ["channelName"] = release.ChannelName,
        ["isShenHe"] = false,
        ["updateInGame"] = release.UpdateInGame,
        ["resourceUrl"] = release.BaseUrl,
        ["resourceUrl2"] = release.BaseUrl,
        ["ips"] = Array.Empty<string>(),
        ["ports"] = Array.Empty<int>(),
    };

    /// <summary>
    /// Returns the older package's code version, the patch that leads from it to the new package,
    /// and its MD5. The three belong together in one entry of the patch configuration.
    /// </summary>
    private static (float Version, byte[] Patch, string OldMd5) MakePatch(string older, byte[] package, string tool)
    {
        // An unreadable package is reported by the value None here, not by an exception, so it has
        // to be tested before the version is used.
        var manifest = InstallPackage.ReadManifest(older);
        if (manifest == InstallPackageManifest.None)
        {
            throw new PackException($"older package {older} cannot be read");
        }

        var oldVersion = manifest.CodeVersion ?? throw new PackException($"older package {older} has no code version");
        var work = Directory.CreateTempSubdirectory("release-");
        try
        {
            var newPath = Path.Combine(work.FullName, "new.apk");
            var patchPath = Path.Combine(work.FullName, "p.patch");
            // The new package exists only in memory at this point, and the tool needs a file to
            // read.
            File.WriteAllBytes(newPath, package);
            // Redirecting the error stream requires UseShellExecute to be false. ArgumentList
            // passes each path as one argument, so spaces need no quoting; the tool expects old
            // file, new file, patch, in that order.
            var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
            start.ArgumentList.Add(Path.GetFullPath(older));
            start.ArgumentList.Add(newPath);
            start.ArgumentList.Add(patchPath);
            using var process = Process.Start(start) ?? throw new PackException($"{tool} did not start");
            // The stream is read to its end before waiting. The other way round, a tool that fills
            // the pipe would block while this code waits for it to exit.
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new PackException($"{tool} failed for {older}: {error.Trim()}");
            }

            // The older package lies anywhere: its bytes are hashed directly, not through the scripts' file helpers.
            return (oldVersion, File.ReadAllBytes(patchPath), FileHelper.GetMd5(File.ReadAllBytes(older)));
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the program is missing or may not be executed.
            throw new PackException($"the patch tool {tool} cannot be run (Debian package bsdiff): {e.Message}", e);
        }
        finally
        {
            // Removes the folder with its contents on success and failure alike; the patch has
            // been read into memory by then.
            work.Delete(true);
        }
    }

    // The build settings stage has checked the file already.
    private static string ReadDownloadName(string contentFolder)
    {
        // A missing file, a missing property and a JSON null all give "", and the full package is
        // then named "_.apk".
        var path = Path.Combine(contentFolder, ContentLayout.SettingsFile);
        if (!File.Exists(path))
        {
            return "";
        }

        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        return document.RootElement.TryGetProperty("DownloadName", out var name) ? name.GetString() ?? "" : "";
    }

    /// <summary>
    /// Writes one to three decimals with a "." in every culture: 2 becomes "2.0" and 1.25 stays
    /// "1.25". ReleaseLayout.PatchName uses the same format, so "oldVersion" agrees with the
    /// patch's file name; keep the two alike.
    /// </summary>
    private static string Version(float version) => version.ToString("0.0##", CultureInfo.InvariantCulture);

    // The display text is the version file's last field: no spaces.
    private static string VersionText(string versionName) => string.IsNullOrEmpty(versionName) ? "-" : versionName.Replace(' ', '_');

    private static byte[] Json(object value) => JsonSerializer.SerializeToUtf8Bytes(value, new JsonSerializerOptions { WriteIndented = true });
}
