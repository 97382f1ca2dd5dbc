/*
 * Sends images and plain files through UploadFile to a loopback server and compares the stored
 * bytes with what was sent. Finish runs engine frames until the uploader has called back into
 * _results and is gone. Stored then finds the server's copy from the md5 and url in the reply. The
 * reply test skips the network and gives bytes straight to UploadReply.Read.
 */
using System.Text;
using DevServer.Http;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Shell.Tests.Core;
using Shell.Update;

namespace Shell.Tests.Update;

/// <summary>Form uploads against the dev server's upload endpoint, in this process.</summary>
[Collection(DebuggerCollection.Name)]
public sealed class UploadFileTests : IDisposable
{
    private readonly DebuggerScope _log = new();
    private readonly string _served = Directory.CreateTempSubdirectory("upload-served-").FullName;
    private readonly HttpFileServer _server;
    private readonly EngineLoop _loop;
    /// <summary>
    /// Gets one entry per callback. Finish insists on exactly one, so a test that uploads twice has
    /// to clear the list in between.
    /// </summary>
    private readonly List<UploadFileResult> _results = [];

    public UploadFileTests()
    {
        Application.PersistentDataPath = _log.Folder;
        _server = HttpFileServer.Start(_served);
        _loop = new EngineLoop(new NullRenderer(), new ManualClock());
    }

    private string UploadUrl => _server.UrlOf("upload");

    public void Dispose()
    {
        // The loop and the server stop before the served folder is deleted, so neither is still
        // using it. The log scope goes last, as its folder holds the source files.
        _loop.Dispose();
        _server.Dispose();
        Directory.Delete(_served, recursive: true);
        _log.Dispose();
    }

    private string Write(string name, byte[] content)
    {
        var path = Path.Combine(_log.Folder, name);
        File.WriteAllBytes(path, content);
        return path;
    }

    private void Callback(object? result) => _results.Add((UploadFileResult)result!);

    /// <summary>Runs frames until the uploader has called back and gone (bounded).</summary>
    private UploadFileResult Finish(UploadFile uploader)
    {
        var progress = new List<float>();
        // Waits for both the callback and the uploader's end. The bound of 2000 rounds with a 5 ms
        // sleep gives at least ten seconds.
        for (var i = 0; i < 2000 && (_results.Count == 0 || uploader.IsAlive); i++)
        {
            progress.Add(uploader.IsAlive ? uploader.progress : 1f);
            _loop.RunFrame();
            Thread.Sleep(5);
        }

        Assert.False(uploader.IsAlive);
        Assert.True(uploader.downfinish);
        Assert.Equal(1f, uploader.progress);
        // Samples are taken before the frame runs, so only the last may already be 1. An earlier 1
        // would mean that progress claimed the end too soon.
        Assert.DoesNotContain(progress.SkipLast(1), p => p >= 1f);
        return Assert.Single(_results);
    }

    /// <summary>
    /// The md5 names the file and the url gives only the extension, so the suffix "_small" with a
    /// .jpg url reads uploads/&lt;md5&gt;_small.jpg.
    /// </summary>
    private byte[] Stored(UploadFileResult result, string suffix = "") =>
        File.ReadAllBytes(Path.Combine(_served, "uploads", result.md5 + suffix + Path.GetExtension(result.url)));

    [Fact]
    public void A_big_photo_is_sent_fitted_with_its_square_thumbnail()
    {
        var photo = Write("big.jpg", TestImages.Jpeg(3000, 2000));

        var result = Finish(UploadFile.UploadImgFile(42, UploadUrl, photo, Callback)!);

        Assert.True(result.success, result.info);
        Assert.True(result.id > 0);
        Assert.Equal(_server.UrlOf("uploads/" + result.md5 + ".jpg"), result.url);
        // The longer side is brought down to 1024 and the other follows: 2000 * 1024 / 3000 is
        // 682.67, cut to 682.
        Assert.Equal((1024, 682), TestImages.SizeOf(Stored(result)));
        Assert.Equal((128, 128), TestImages.SizeOf(Stored(result, "_small")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_log.Folder, "_big.jpg")), Stored(result));
        Assert.Contains("user 42", result.info, StringComparison.Ordinal);
    }

    [Fact]
    public void A_small_photo_goes_as_its_own_jpeg_and_any_other_small_image_is_re_encoded()
    {
        var jpeg = Write("small.jpg", TestImages.Jpeg(800, 600));
        var sent = Finish(UploadFile.UploadImgFile(1, UploadUrl, jpeg, Callback)!);
        Assert.Equal(File.ReadAllBytes(jpeg), Stored(sent));

        _results.Clear();
        var png = Write("small.png", TestImages.Png(800, 600));
        var reencoded = Finish(UploadFile.UploadImgFile(1, UploadUrl, png, Callback)!);
        var stored = Stored(reencoded);
        // These three bytes open a JPEG file, so the PNG was converted; at 800 by 600 it keeps its
        // size.
        Assert.Equal([0xFF, 0xD8, 0xFF], stored.Take(3));
        Assert.Equal((800, 600), TestImages.SizeOf(stored));
    }

    [Fact]
    public void Any_file_goes_whole_with_its_own_type()
    {
        var notes = Write("notes.txt", Encoding.UTF8.GetBytes("舞 notes"));

        var result = Finish(UploadFile.UploadSigleFile(5, UploadUrl, notes, Callback, 3)!);

        Assert.True(result.success);
        Assert.EndsWith(".txt", result.url, StringComparison.Ordinal);
        Assert.Equal("舞 notes", Encoding.UTF8.GetString(Stored(result)));
        Assert.Equal(FileHelper.GetMd5(File.ReadAllBytes(notes)), result.md5);
    }

    [Fact]
    public void Missing_or_empty_files_send_nothing_and_never_call_back()
    {
        // Three reasons to refuse: no such file, bytes that are no image despite the .jpg name,
        // and a file of length zero. The frame that follows gives a stray callback the chance to
        // show.
        Assert.Null(UploadFile.UploadImgFile(1, UploadUrl, Path.Combine(_log.Folder, "none.jpg"), Callback));
        Assert.Null(UploadFile.UploadImgFile(1, UploadUrl, Write("text.jpg", [1, 2, 3]), Callback));
        Assert.Null(UploadFile.UploadSigleFile(1, UploadUrl, Write("empty.bin", []), Callback, 2));
        _loop.RunFrame();

        Assert.Empty(_results);
        Assert.Equal(0, _server.RequestCount("/upload"));
    }

    /// <summary>
    /// The first three addresses are turned down with "upload refused". The last is well formed but
    /// its connection fails, and it must still call back with some error text.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:1/upload", "upload refused")]
    [InlineData("ftp://127.0.0.1/upload", "upload refused")]
    [InlineData("no address", "upload refused")]
    [InlineData("http://127.0.0.1:1/upload", "")]
    public void A_refused_or_failed_post_calls_back_with_its_error(string url, string info)
    {
        var notes = Write("notes.txt", [1]);

        var result = Finish(UploadFile.UploadSigleFile(5, url, notes, Callback, 3)!);

        Assert.False(result.success);
        Assert.NotEqual("", result.info);
        Assert.StartsWith(info, result.info, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fractions of an id are cut toward zero, so 7.9 gives 7 and -2.5 gives -2. A value of the
    /// wrong type is not converted: the text "3" leaves the id at 0 and "yes" does not count as
    /// success. A reply whose top level is an array is not searched for keys.
    /// </summary>
    public static TheoryData<string, bool, int, string, string, string> Replies => new()
    {
        { """{"ERRONO":true,"ID":7.9,"Url":"u","MD5":"m","Info":"i","other":1}""", true, 7, "u", "m", "i" },
        { """{"errono":false,"id":-2.5,"url":5,"md5":null}""", false, -2, "", "", "" },
        { """{"errono":"yes","id":"3"}""", false, 0, "", "", "" },
        { """[{"errono":true}]""", false, 0, "", "", "" },
        { "not json", false, 0, "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Replies_are_read_by_key_in_any_case(string reply, bool success, int id, string url, string md5, string info)
    {
        var result = UploadReply.Read(Encoding.UTF8.GetBytes(reply));

        Assert.Equal((success, id, url, md5, info), (result.success, result.id, result.url, result.md5, result.info));
    }
}
