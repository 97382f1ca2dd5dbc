using Engine.Rendering;
using TestSupport;

namespace Client.Tests;

/// <summary>The client's window, opened as the client opens it: beside the start, taken over at its first use.</summary>
[Collection(EngineStateCollection.Name)]
public class ClientWindowTests
{
    [Fact]
    public void AFrameDrawnWhileTheWindowOpensIsKeptAndTheWindowIsTakenOverToDrawTheNext()
    {
        if (!DisplayProbe.CanOpenDisplay(out var problem))
        {
            Assert.Skip("no window can be opened: " + problem);
        }

        var red = Color.FromBytes(200, 30, 40);
        var blue = Color.FromBytes(30, 60, 210);
        using var renderer = new RaylibRenderer(new RaylibRendererOptions { Width = 320, Height = 200, Hidden = true, OpenInBackground = true });

        // Right after the start the window is still opening: the frame is kept, not shown.
        renderer.Present(Frame(red));
        var first = renderer.CaptureLastFrame();
        renderer.Present(Frame(blue));
        var second = renderer.CaptureLastFrame();

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Equal((320, 200), (first.Width, first.Height));
        Assert.Equal(red.ToBytes(), first.GetPixel(50, 50).ToBytes());
        Assert.Equal(Color.Black.ToBytes(), first.GetPixel(300, 180).ToBytes());
        Assert.Equal(blue.ToBytes(), second.GetPixel(50, 50).ToBytes());
    }

    [Fact]
    public void AWindowOpenedBesideTheStartStaysOffTheScreenUntilItsFirstUse()
    {
        if (!DisplayProbe.CanOpenDisplay(out var problem) || !XdoTool.IsAvailable)
        {
            Assert.Skip("no window can be opened or inspected: " + (problem.Length > 0 ? problem : "xdotool is missing"));
        }

        var title = "opened beside " + Guid.NewGuid().ToString("N");
        using (var renderer = new RaylibRenderer(new RaylibRendererOptions { Width = 320, Height = 200, Title = title, OpenInBackground = true }))
        {
            // The window exists once the opening thread made it; it is not mapped until it is used.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (XdoTool.Windows(title, onlyVisible: false).Count == 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }

            Assert.Single(XdoTool.Windows(title, onlyVisible: false));
            Assert.Empty(XdoTool.Windows(title, onlyVisible: true));

            // Frames presented while it still opens are kept; the first one after takes it over and maps it.
            do
            {
                renderer.Present(Frame(Color.Black));
                Thread.Sleep(20);
            }
            while (XdoTool.Windows(title, onlyVisible: true).Count == 0 && DateTime.UtcNow < deadline);

            Assert.Single(XdoTool.Windows(title, onlyVisible: true));
        }

        Assert.Empty(XdoTool.Windows(title, onlyVisible: false));
    }

    private static DrawList Frame(Color color)
    {
        var frame = new DrawList { Width = 320, Height = 200, Background = Color.Black };
        frame.Add(new RectCommand(new RectF(10, 10, 100, 100), color));
        return frame;
    }
}
