using Base;

namespace Shell.Update;

/// <summary>
/// Which patch (if any) leads from the installed client to the target version, what the download weighs and
/// the MD5 the new client must have. Channels match the gateway's distribution by exact text.
/// </summary>
public sealed record PatchChoice(int Size, string? TargetMd5, string? PatchName)
{
    public static PatchChoice None(string? targetMd5) => new((int)UpdateProgress.UnknownSize, targetMd5, null);

    /// <param name="installedMd5">The installed client's MD5, computed only when a patch entry's version fits.</param>
    public static PatchChoice Choose(
        PatchConfig config, int targetVersion, string? sdk, string? platform, string? source, bool miniBuild,
        float codeVersion, string? targetMd5, Func<string> installedMd5)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(installedMd5);
        var choice = None(targetMd5);
        var newVersion = ServerVersionFile.VersionValue(config.newVersion);
        if ((int)MathF.Truncate(newVersion) != targetVersion || config.channels is null)
        {
            return choice;
        }

        foreach (var channel in config.channels)
        {
            if (channel is null || channel.sdk != sdk || channel.platform != platform || channel.source != source)
            {
                continue;
            }

            choice = new PatchChoice(miniBuild ? channel.size_mini : channel.size_all, miniBuild ? channel.md5_mini : channel.md5_all, null);
            var entry = channel.patchs?.FirstOrDefault(p => p is not null && MathF.Abs(ServerVersionFile.VersionValue(p.oldVersion) - codeVersion) < 0.01f);
            if (entry is null)
            {
                continue;
            }

            var oldMd5 = miniBuild ? entry.oldmd5_mini : entry.oldmd5_all;
            if (oldMd5 is not null && string.Equals(installedMd5(), oldMd5, StringComparison.Ordinal))
            {
                return choice with
                {
                    PatchName = miniBuild ? entry.patch_mini : entry.patch_all,
                    Size = miniBuild ? entry.size_mini : entry.size_all,
                };
            }
        }

        return choice;
    }
}
