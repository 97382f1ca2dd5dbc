using System.Text;
using Base;
using DevServer.Http;
using Shell.Tests.Resources;

namespace Shell.Tests.Update;

/// <summary>The scripts' web client against the dev server's file server: whole bodies, or a failure the caller sees.</summary>
[Collection(ResourcesCollection.Name)]
public sealed class WebClientExTests : IDisposable
{
    private readonly TransferBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Text_bytes_and_files_arrive_whole()
    {
        var data = TransferBed.Bytes(150_000, 3);
        var url = _bed.Serve("web/data.bin", data);
        var textUrl = _bed.Serve("web/note.txt", Encoding.UTF8.GetBytes("下载 ok"));
        var client = new WebClientEx(5, 5);

        Assert.Equal("下载 ok", client.DownloadString(textUrl));
        Assert.Equal(data, client.DownloadData(url));
        var target = Path.Combine(_bed.Target, "data.bin");
        Directory.CreateDirectory(_bed.Target);
        client.DownloadFile(url, target);
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".temp"));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("stall")]
    [InlineData("missing")]
    public void A_bad_answer_fails_the_call_and_places_nothing(string fault)
    {
        var url = _bed.Serve("web/bad.bin", TransferBed.Bytes(100_000, 4));
        _bed.Server.SetFault("/web/", fault switch
        {
            "short" => HttpFault.ShortBody(40_000),
            "stall" => HttpFault.Stall(20_000, TimeSpan.FromSeconds(3)),
            _ => HttpFault.Unavailable(2),
        });
        var client = new WebClientEx(5, 1);
        var target = Path.Combine(_bed.Target, "bad.bin");
        Directory.CreateDirectory(_bed.Target);

        Assert.ThrowsAny<Exception>(() => client.DownloadFile(url, target));
        Assert.ThrowsAny<Exception>(() => client.DownloadData(url));
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".temp"));
    }

    [Fact]
    public void A_file_outside_the_data_folder_and_an_address_that_is_not_http_are_refused()
    {
        var url = _bed.Serve("web/data.bin", [1, 2, 3]);
        var client = new WebClientEx(5, 5);
        var outside = Path.Combine(_bed.Resources.Root, "outside.bin");

        Assert.Throws<UnauthorizedAccessException>(() => client.DownloadFile(url, outside));
        Assert.Throws<UnauthorizedAccessException>(() => client.DownloadFile(url, Path.Combine(_bed.Target, "..", "..", "..", "outside.bin")));
        Assert.Throws<NotSupportedException>(() => client.DownloadData(new Uri(outside).AbsoluteUri));
        Assert.False(File.Exists(outside));
        Assert.Equal(0, _bed.Server.RequestCount("/web/data.bin"));
    }
}
