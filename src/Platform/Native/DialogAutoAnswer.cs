using System.Globalization;

namespace Platform.Native;

/// <summary>
/// An answer given to every dialog by itself, for unattended runs: OK or cancel, once the dialog has been
/// drawn for <see cref="AfterFrames"/> frames. Read from the variable <see cref="EnvironmentVariable"/>:
/// "ok" or "cancel", optionally followed by ":" and a frame count ("ok:30").
/// </summary>
public readonly record struct DialogAutoAnswer(bool Ok, int AfterFrames = 1)
{
    public const string EnvironmentVariable = "NATIVE_DIALOG_ANSWER";

    /// <summary>Parses the variable's text; null for an empty or unknown text.</summary>
    public static DialogAutoAnswer? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var parts = text.Trim().Split(':', 2);
        bool ok;
        if (parts[0].Equals("ok", StringComparison.OrdinalIgnoreCase))
        {
            ok = true;
        }
        else if (parts[0].Equals("cancel", StringComparison.OrdinalIgnoreCase))
        {
            ok = false;
        }
        else
        {
            return null;
        }

        var frames = 1;
        if (parts.Length == 2
            && (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1))
        {
            return null;
        }

        return new DialogAutoAnswer(ok, frames);
    }

    public static DialogAutoAnswer? FromEnvironment() => Parse(Environment.GetEnvironmentVariable(EnvironmentVariable));
}
