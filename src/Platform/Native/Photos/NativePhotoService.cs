using Engine;
using Engine.Core;
using Engine.Rendering;

namespace Platform.Native.Photos;

/// <summary>
/// The desktop's photo side: an in-window picker over the pictures folder and the data folder, an in-window
/// square crop, an in-window viewer and the camera. A picked, taken or cropped photo is written into the
/// data folder's "Temp" folder and its path answered as "PickPhoto|path"; a request the user backs out of
/// gets no answer. One view at a time: a new request replaces the open one. Main thread only.
/// </summary>
public sealed class NativePhotoService
{
    private readonly NativeMessenger _messenger;
    private readonly NativeHostOptions _options;
    private PhotoView? _view;

    public NativePhotoService(NativeMessenger messenger, NativeHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(messenger);
        ArgumentNullException.ThrowIfNull(options);
        _messenger = messenger;
        _options = options;
    }

    /// <summary>What is open now, or null.</summary>
    public PhotoRequest? Open { get; private set; }

    internal IReadOnlyList<string> Candidates { get; private set; } = [];

    internal PhotoView? View => _view;

    /// <summary>Whether the open request is drawn in the window (only while a frame loop runs).</summary>
    public bool IsDrawn => EngineObject.Exists(_view);

    internal Engine.Input.IInputSource? Input => _options.Input();

    /// <summary>Where picked, taken and cropped photos are written.</summary>
    public static string TempFolder => Path.Combine(Application.PersistentDataPath, "Temp");

    /// <summary>Opens the picker over the pictures folder and the data folder.</summary>
    public void Pick()
    {
        Candidates = PhotoFolders.ListImages(_options.PhotoFolders());
        OpenView(new PhotoRequest(PhotoRequestKind.Pick, null, 0, 0));
    }

    /// <summary>Takes a photo with the camera; without one, says so in the native log and answers nothing.</summary>
    public void Take()
    {
        Close();
        var target = Path.Combine(TempFolder, "camera-" + Engine.Core.TimeSource.Provider.GetUtcNow().ToUnixTimeMilliseconds() + ".jpg");
        try
        {
            Directory.CreateDirectory(TempFolder);
            if (_options.CapturePhoto(target))
            {
                Answer(target);
                return;
            }
        }
        catch (Exception e)
        {
            EngineLog.Warning($"camera capture failed: {e.Message}");
        }

        _messenger.Send(NativeReplies.LogError, "TakePhoto: no camera could take a photo");
    }

    /// <summary>Opens the square crop of the image at <paramref name="path"/>, to be written at <paramref name="width"/> x <paramref name="height"/>.</summary>
    public void Crop(string path, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(path);
        OpenView(new PhotoRequest(PhotoRequestKind.Crop, path, Math.Max(1, width), Math.Max(1, height)));
    }

    /// <summary>Shows the image at <paramref name="path"/> until the user closes it; nothing is answered.</summary>
    public void Show(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        OpenView(new PhotoRequest(PhotoRequestKind.Show, path, 0, 0));
    }

    /// <summary>The picker's choice: the file is copied into the data folder and its copy answered. False when no picker is open or the file is not offered.</summary>
    public bool Choose(string file)
    {
        if (Open?.Kind != PhotoRequestKind.Pick || !Candidates.Contains(file, StringComparer.Ordinal))
        {
            return false;
        }

        Close();
        try
        {
            Directory.CreateDirectory(TempFolder);
            var copy = Path.Combine(TempFolder, Path.GetFileName(file));
            if (!string.Equals(Path.GetFullPath(copy), Path.GetFullPath(file), StringComparison.Ordinal))
            {
                File.Copy(file, copy, overwrite: true);
            }

            Answer(copy);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _messenger.Send(NativeReplies.LogError, $"PickPhoto: {file} could not be copied: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Confirms the open crop: the square at (<paramref name="left"/>, <paramref name="top"/>) of the image, a side
    /// as long as the image's shorter side, is written as a JPEG of the asked size and answered. A square that
    /// does not fit is moved inside. False when no crop is open or the image cannot be read.
    /// </summary>
    public bool ConfirmCrop(int left, int top)
    {
        if (Open is not { Kind: PhotoRequestKind.Crop, Path: { } path } request)
        {
            return false;
        }

        Close();
        var image = PhotoImage.Load(path);
        if (image is null)
        {
            _messenger.Send(NativeReplies.LogError, $"CropPhoto: {path} is not a readable image");
            return false;
        }

        try
        {
            var target = Path.Combine(TempFolder, "crop_" + Path.GetFileNameWithoutExtension(path) + ".jpg");
            Directory.CreateDirectory(TempFolder);
            File.WriteAllBytes(target, PhotoImage.CropSquare(image, left, top, request.Width, request.Height).EncodeToJpeg());
            Answer(target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _messenger.Send(NativeReplies.LogError, $"CropPhoto: {path} could not be cropped: {e.Message}");
            return false;
        }
    }

    /// <summary>Confirms the open crop at the centre of the image.</summary>
    public bool ConfirmCrop()
    {
        if (Open is not { Kind: PhotoRequestKind.Crop, Path: { } path })
        {
            return false;
        }

        var image = PhotoImage.Load(path);
        var (left, top) = image is null ? (0, 0) : PhotoImage.CentredSquare(image.Width, image.Height);
        return ConfirmCrop(left, top);
    }

    /// <summary>Closes what is open without an answer, as backing out does.</summary>
    public void Close()
    {
        Open = null;
        var view = _view;
        _view = null;
        if (EngineObject.Exists(view))
        {
            // Hidden at once so it is not drawn in this frame; removed at its end.
            view.SceneObject.SetActive(false);
            EngineObject.Destroy(view.SceneObject);
        }
    }

    private void OpenView(PhotoRequest request)
    {
        Close();
        Open = request;
        _view = EngineLoop.Current is null ? null : PhotoView.Create(this, request);
    }

    private void Answer(string path) =>
        _messenger.Send(NativeReplies.Callback2, NativeReplies.PickPhotoKind + NativeReplies.Separator + path);
}
