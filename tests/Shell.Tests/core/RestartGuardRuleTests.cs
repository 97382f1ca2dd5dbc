/*
 * Pins the rule by which GameLaunchRestartGuard counts starts and decides whether to ask. Evaluate
 * takes the stored count, the stored text of the last start and the current time, and returns the
 * raised count together with the answer. The times derive from one fixed Now, so no result depends
 * on the real clock.
 */
using System.Globalization;
using Shell.Core;

namespace Shell.Tests.Core;

public class RestartGuardRuleTests
{
    private static readonly DateTime Now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// In these rows the answer is true when the new count is at least 3 and the last start lies
    /// less than 5 minutes back: 4 min 59 s asks, exactly 5 min does not. A missing, unreadable or
    /// future time gives false but still raises the count.
    /// </summary>
    public static TheoryData<int, string?, int, bool> Cases => new()
    {
        // stored count, stored last start time, new count, ask
        { 0, null, 1, false },
        { 2, null, 3, false },
        { 2, "", 3, false },
        { 2, Format(Now.AddMinutes(-4).AddSeconds(-59)), 3, true },
        { 2, Format(Now.AddMinutes(-5)), 3, false },
        { 2, Format(Now.AddHours(-3)), 3, false },
        { 2, "yesterday-ish", 3, false },
        { 2, Format(Now.AddMinutes(2)), 3, false },
        { 1, Format(Now.AddMinutes(-1)), 2, false },
        { 7, Format(Now.AddSeconds(-10)), 8, true },
        { 2, Format(Now), 3, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CountsAndAsksOnlyForQuickRestarts(int stored, string? last, int count, bool ask) =>
        Assert.Equal((count, ask), GameLaunchRestartGuard.Evaluate(stored, last, Now));

    [Fact]
    public void TheStoredFormIsTheInvariantRoundTripForm()
    {
        var text = GameLaunchRestartGuard.Format(Now);

        Assert.Equal(Now.ToString("o", CultureInfo.InvariantCulture), text);
        Assert.Equal(Now.ToUniversalTime(), GameLaunchRestartGuard.TryParse(text)!.Value.ToUniversalTime());
    }

    [Fact]
    public void TheOlderCurrentCultureFormIsStillRead()
    {
        var old = Now.AddMinutes(-1).ToString(CultureInfo.CurrentCulture);

        Assert.Equal((3, true), GameLaunchRestartGuard.Evaluate(2, old, Now));
    }

    [Fact]
    public void ATimeWrittenUnderAnotherCultureStillReadsTheSame()
    {
        var saved = CultureInfo.CurrentCulture;
        string text;
        try
        {
            // The other culture covers only the writing; Evaluate reads the text after the saved
            // culture is back.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            text = GameLaunchRestartGuard.Format(Now.AddMinutes(-1));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal((3, true), GameLaunchRestartGuard.Evaluate(2, text, Now));
    }

    private static string Format(DateTime time) => GameLaunchRestartGuard.Format(time);
}
