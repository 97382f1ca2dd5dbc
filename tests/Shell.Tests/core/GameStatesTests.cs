/*
 * Builds a canvas with a text label, attaches GameStates and runs frames of known length to see
 * when the label is rewritten and with which rate and memory figures. The template text stays
 * until the first refresh, so it marks "not yet".
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Shell.Tests.Core.Native;

namespace Shell.Tests.Core;

[Collection(DebuggerCollection.Name)]
public sealed partial class GameStatesTests
{
    [Fact]
    public void At_60_frames_a_second_the_overlay_refreshes_once_a_second()
    {
        using var bed = new NativeBridgeBed();
        var canvas = new SceneObject("GameState", typeof(Canvas));
        var label = new SceneObject("Text", typeof(RectTransform));
        label.Transform.SetParent(canvas.Transform, false);
        var text = label.AddComponent<Text>();
        text.Content = "set in the template";
        canvas.AddComponent<GameStates>().mTextFPS = text;

        // 58 frames at 60 a second last about 0.97 s, just short of a refresh; the 4 after them
        // pass one second.
        bed.Frames(58);
        Assert.Equal("set in the template", text.Content);

        bed.Frames(4);
        var first = Lines().Match(text.Content);
        Assert.True(first.Success, text.Content);
        Assert.InRange(double.Parse(first.Groups["fps"].Value, CultureInfo.InvariantCulture), 59.0, 61.0);
        Assert.Equal("64.00", first.Groups["used"].Value);
        Assert.Equal(DeviceInfo.SystemMemorySize.ToString(CultureInfo.InvariantCulture), first.Groups["total"].Value);

        // At 30 frames a second the next refresh, a second later, shows the new rate.
        var shown = text.Content;
        // 25 frames at 30 a second last about 0.83 s, so the text must hold; 10 more make about
        // 1.17 s. The range below is wide because a few faster frames may fall into the same
        // second.
        bed.Frames(25, dt: 1.0 / 30);
        Assert.Equal(shown, text.Content);
        bed.Frames(10, dt: 1.0 / 30);
        Assert.InRange(double.Parse(Lines().Match(text.Content).Groups["fps"].Value, CultureInfo.InvariantCulture), 29.0, 40.0);
    }

    [GeneratedRegex(@"^(?<fps>\d+\.\d\d)FPS\nMemory:(?<used>\d+\.\d\d)M/(?<total>\d+)M$")]
    private static partial Regex Lines();
}
