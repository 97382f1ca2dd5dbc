/*
 * Runs the client inside the test process through ClientApp.Run, headless and for a few frames,
 * then checks its exit code, what it wrote to the two writers and the facts it left in static
 * state. Application and InstallPackage are read after the run has returned, so the class belongs
 * to the engine-state collection. Tests that need files work in a temporary folder and delete it
 * in a finally block, whether or not the assertions held.
 */
using Client;
using Engine;
using Engine.Zip;
using Shell.Core;
using Shell.Resources;

namespace Client.Tests;

[Collection(EngineStateCollection.Name)]
public class ClientAppTests
{
    [Fact]
    public void HeadlessRunStopsAfterTheFramesAndSaysThereIsNothingToCapture()
    {
        var dir = Directory.CreateTempSubdirectory("client-test-");
        try
        {
            using var output = new StringWriter();
            using var error = new StringWriter();
            var options = new ClientOptions { Headless = true, Frames = 5, DataDir = dir.FullName, ScreenshotPath = Path.Combine(dir.FullName, "shot.png"), ReportLastFrameTime = true };

            // Clock readings on both sides of the run bracket the frame time that it reports.
            var before = DateTimeOffset.UtcNow;
            var code = ClientApp.Run(options, output, error);
            var after = DateTimeOffset.UtcNow;

            Assert.Equal(0, code);
            Assert.Contains("ran 5 frames", output.ToString(), StringComparison.Ordinal);

            // The fifth frame's time, once, within the run.
            var drawn = Assert.Single(output.ToString().Split('\n'), line => line.StartsWith("Client: last frame drawn at ", StringComparison.Ordinal));
            var ms = double.Parse(drawn["Client: last frame drawn at ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // ToUnixTimeMilliseconds drops the fraction, so the range is widened by one: an end at
            // 1000.7 ms reads as 1000, and a frame drawn at 1000.6 still passes.
            Assert.InRange(ms, before.ToUnixTimeMilliseconds() - 1, after.ToUnixTimeMilliseconds() + 1);
            Assert.Contains("nothing was drawn", output.ToString(), StringComparison.Ordinal);
            Assert.False(File.Exists(options.ScreenshotPath));

            // Without an install package, the game's own facts.
            Assert.Equal(("com.tarn.dance", "Dance"), (Application.Identifier, Application.ProductName));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void AMissingPackageIsAClearError()
    {
        using var error = new StringWriter();
        var code = ClientApp.Run(new ClientOptions { Headless = true, Frames = 1, PackagePath = "/nonexistent/game.apk" }, TextWriter.Null, error);
        // A refusal comes back as an exit code with its text on the error writer; ClientApp.Run
        // does not throw for it.
        Assert.Equal(2, code);
        Assert.Contains("does not exist", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ThePackagesManifestGivesTheIdentifierAndTheVersion()
    {
        var dir = Directory.CreateTempSubdirectory("client-test-");
        try
        {
            var package = Path.Combine(dir.FullName, "game.apk");
            // The block closes the writer before the run, so the client opens a finished archive.
            using (var zip = new ZipArchiveWriter(File.Create(package)))
            {
                zip.AddFile(InstallPackageManifest.FileName, new InstallPackageManifest("com.example.tune", 7, "7.1").ToJson());
            }

            var code = ClientApp.Run(new ClientOptions { Headless = true, Frames = 2, DataDir = Path.Combine(dir.FullName, "data"), PackagePath = package }, TextWriter.Null, TextWriter.Null);

            Assert.Equal(0, code);
            Assert.Equal("com.example.tune", Application.Identifier);
            Assert.Equal("7.1", Application.Version);
            Assert.Equal(Path.GetFullPath(package), InstallPackage.Path);
        }
        finally
        {
            // The run leaves static state that refers to this package, so it is reset before the
            // folder is deleted.
            ShellState.Reset();
            dir.Delete(true);
        }
    }
}
