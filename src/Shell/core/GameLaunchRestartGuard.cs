using System.Globalization;

namespace Shell.Core;


/// <summary>
/// The restart guard's rule: launches are counted, and once three or more follow each other within less
/// than five minutes the user is asked whether to repair. Start times are stored in the invariant
/// round-trip form; the older current-culture form is still read.
/// </summary>
public static class GameLaunchRestartGuard
{
    /// <summary>Counted launches from which a quick restart asks the user.</summary>
    public const int AskFromCount = 3;

    /// <summary>A launch this soon after the previous counted one is a quick restart.</summary>
    public static readonly TimeSpan QuickRestartInterval = TimeSpan.FromMinutes(5.0);

    /// <summary>
    /// The new count and whether to ask. With no readable previous time the interval is unknown, and an
    /// interval below zero (the clock was set back) says nothing either: neither is a quick restart.
    /// </summary>
    public static (int Count, bool Ask) Evaluate(int storedCount, string? lastStartTime, DateTime now)
    {
        var count = storedCount + 1;
        if (count < AskFromCount || TryParse(lastStartTime) is not { } last)
        {
            return (count, false);
        }

        var interval = now.ToUniversalTime() - last.ToUniversalTime();
        return (count, interval >= TimeSpan.Zero && interval < QuickRestartInterval);
    }

    /// <summary>The stored form of a start time: ISO 8601 round trip, with the local offset.</summary>
    public static string Format(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>A stored start time, in the round-trip form or the older current-culture form; null when it is neither.</summary>
    public static DateTime? TryParse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var roundTrip))
        {
            return roundTrip;
        }

        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var old) ? old : null;
    }
}
