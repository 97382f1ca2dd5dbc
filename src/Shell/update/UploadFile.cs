using System.Collections;
using System.Globalization;
using Engine;
using Engine.Rendering;
using Platform.Http;
using Shell.Resources;
using Shell.Update;
using Tarn.Lua;

/// <summary>
/// One form upload for the scripts: a photo (a fitted JPEG and a square thumbnail) or any file, Base64 in
/// text fields with the user's serial number. A component on its own scene object, kept across scene loads
/// and destroyed once the reply has gone to the callback as an <see cref="UploadFileResult"/>.
/// </summary>
public sealed class UploadFile : Behaviour
{
    private const int ImageSide = 1024;
    private const int ThumbnailSide = 128;
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // The scripts know these fields by these names.
    /// <summary>The running form post; null until the upload starts.</summary>
    public FormPost? www;

    /// <summary>True once the post has ended.</summary>
    public bool downfinish;

    /// <summary>0 before the start, the share sent while running (at most 0.99), 1 once ended.</summary>
    public float progress => downfinish ? 1f : www is null ? 0f : Math.Min(0.99f, www.UploadProgress);

    /// <summary>Uploads a photo fitted within 1024 pixels with its 128-pixel square thumbnail; null (no callback) when it cannot be read.</summary>
    public static UploadFile? UploadImgFile(int usersn, string url, string imgpath, LuaAction? fun)
    {
        if (!OutsidePath.TryReadable(imgpath, nameof(UploadImgFile), out var path) || !File.Exists(path))
        {
            return null;
        }

        var folder = Path.GetDirectoryName(path) ?? ".";
        var name = Path.GetFileNameWithoutExtension(path);
        var image = AsJpeg(ImageSide, path, folder + "/_" + name + ".jpg", false);
        if (image is not { Length: > 0 })
        {
            return null;
        }

        var thumbnail = AsJpeg(ThumbnailSide, path, folder + "/__" + name + ".jpg", true) ?? [];
        var form = new UploadForm();
        form.AddField("usersn", usersn.ToString(CultureInfo.InvariantCulture));
        form.AddField("type", "1");
        form.AddField("filetype", ".jpg");
        form.AddField("image", FileHelper.EncodeBase64(image));
        form.AddField("samllimage", FileHelper.EncodeBase64(thumbnail));
        return UpMediaFile(url, form, fun);
    }

    /// <summary>Uploads a whole file with its extension as the file type; null (no callback) when it is missing or empty.</summary>
    public static UploadFile? UploadSigleFile(int usersn, string url, string filepath, LuaAction? fun, int type)
    {
        if (!OutsidePath.TryReadable(filepath, nameof(UploadSigleFile), out var path) || !File.Exists(path))
        {
            return null;
        }

        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0)
        {
            return null;
        }

        var form = new UploadForm();
        form.AddField("usersn", usersn.ToString(CultureInfo.InvariantCulture));
        form.AddField("type", type.ToString(CultureInfo.InvariantCulture));
        form.AddField("filetype", Path.GetExtension(path));
        form.AddField("file", FileHelper.EncodeBase64(bytes));
        return UpMediaFile(url, form, fun);
    }

    /// <summary>Makes the uploader object and starts the upload of a ready form.</summary>
    public static UploadFile UpMediaFile(string url, UploadForm form, LuaAction? fun)
    {
        var uploader = new SceneObject(nameof(UploadFile)).AddComponent<UploadFile>();
        uploader.StartUpFile(url, form, fun);
        return uploader;
    }

    /// <summary>Starts the upload of a ready form on this uploader.</summary>
    public void StartUpFile(string url, UploadForm form, LuaAction? fun)
    {
        ArgumentNullException.ThrowIfNull(form);
        StartRoutine(Upload(url, form, fun));
    }

    protected override void Awake() => DontDestroyOnLoad(SceneObject);

    private IEnumerator Upload(string url, UploadForm form, LuaAction? fun)
    {
        var post = FormPost.Start(url, form, Timeout);
        www = post;
        while (!post.IsDone)
        {
            yield return null;
        }

        downfinish = true;
        var result = post.Error is { } error
            ? new UploadFileResult { success = false, url = "", md5 = "", info = error }
            : UploadReply.Read(post.Bytes);
        try
        {
            fun?.Invoke(result);
        }
        finally
        {
            Destroy(SceneObject);
        }
    }

    /// <summary>
    /// The photo fitted (or squared) as JPEG bytes. An image that needs no change is sent as it is only when it
    /// already is a JPEG; any other is re-encoded, so that the bytes are what the form's ".jpg" says.
    /// </summary>
    private static byte[]? AsJpeg(int side, string path, string target, bool square)
    {
        var copy = target;
        var bytes = ImageHelper.AdjustImageMaxSize(path, ref copy, side, square);
        if (bytes is null || copy != path || bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
        {
            return bytes;
        }

        return Texture2D.Decode(bytes)?.EncodeToJpeg();
    }
}
