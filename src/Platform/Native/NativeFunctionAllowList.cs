using System.Text;
using Engine;
using Engine.Core;

namespace Platform.Native;

/// <summary>
/// The generic native commands this client answers. A command is a name, optionally followed by "|" and an
/// argument; only names on the list run, through their own handler. Anything else is refused with a warning:
/// the text comes from the scripts and is never turned into a process, a path or a library call.
/// </summary>
public sealed class NativeFunctionAllowList
{
    public const string KeepScreenOn = "KeepScreenOn";
    public const string Vibrate = "Vibrate";
    private const int MaxNameShown = 64;

    private readonly Dictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);

    /// <summary>The built-in commands: "KeepScreenOn|1" / "KeepScreenOn|0", and "Vibrate" (no vibrator here).</summary>
    public NativeFunctionAllowList()
    {
        Allow(KeepScreenOn, argument =>
            Application.SleepTimeout = argument is "1" or "true" ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting);
        Allow(Vibrate, _ => { });
    }

    public IReadOnlyCollection<string> Names => _handlers.Keys;

    /// <summary>Adds or replaces the handler of a command name; the handler gets the text after the first "|".</summary>
    public void Allow(string name, Action<string> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (name.Contains(NativeReplies.Separator, StringComparison.Ordinal))
        {
            throw new ArgumentException("a command name cannot hold the argument separator", nameof(name));
        }

        _handlers[name] = handler;
    }

    /// <summary>Runs an allowed command; false (and a warning) for any other.</summary>
    public bool Execute(string? command)
    {
        var text = command ?? string.Empty;
        var cut = text.IndexOf(NativeReplies.Separator, StringComparison.Ordinal);
        var name = cut < 0 ? text : text[..cut];
        var argument = cut < 0 ? string.Empty : text[(cut + 1)..];
        if (!_handlers.TryGetValue(name, out var handler))
        {
            EngineLog.Warning($"native function refused, not on the allow-list: \"{Printable(name)}\"");
            return false;
        }

        handler(argument);
        return true;
    }

    private static string Printable(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameShown) + 3);
        foreach (var c in name.Length > MaxNameShown ? name[..MaxNameShown] : name)
        {
            sb.Append(char.IsControl(c) ? '?' : c);
        }

        return name.Length > MaxNameShown ? sb.Append("...").ToString() : sb.ToString();
    }
}
