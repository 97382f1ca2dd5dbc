/*
 * Checks the path of a photo from picking, shooting or cropping to the one callback that receives
 * its file path. Requests go through NativePhotoHelper to the host's photo screen, where the tests
 * act as the user with Choose, ConfirmCrop and Close, then run a frame so that the answer can come
 * back. The pending callback, the largest side and the crop flag are static, so the order of
 * requests and answers matters. Pictures lie in a folder of their own outside the data folder,
 * which lets the tests see what is copied and what is refused.
 */
using Engine;
using Engine.Rendering;
using Platform.Native.Photos;
using Shell.Tests.Core.Native;

namespace Shell.Tests.Update;

[Collection(Core.DebuggerCollection.Name)]
public sealed class NativePhotoHelperTests : IDisposable
{
    private readonly string _pictures = Directory.CreateTempSubdirectory("pictures-").FullName;
    private readonly NativeBridgeBed _bed;
    private readonly List<object?> _answers = [];

    public NativePhotoHelperTests()
    {
        // The camera is passed as a method of this object, so CameraPresent is read when a photo
        // is taken and a test can change it midway.
        _bed = new NativeBridgeBed(photoFolder: _pictures, camera: CaptureInto);
        Application.PersistentDataPath = _bed.Log.Folder;
    }

    /// <summary>
    /// False by default: a test has no camera until it sets this.
    /// </summary>
    public bool CameraPresent { get; set; }

    public void Dispose()
    {
        _bed.Dispose();
        Directory.Delete(_pictures, recursive: true);
    }

    /// <summary>
    /// Stands in for the camera: writes the photo to the target and returns true, or writes nothing
    /// and returns false.
    /// </summary>
    private bool CaptureInto(string target)
    {
        if (CameraPresent)
        {
            File.WriteAllBytes(target, TestImages.Jpeg(1600, 1200));
        }

        return CameraPresent;
    }

    private string Picture(string name, int width, int height)
    {
        var path = Path.Combine(_pictures, name);
        File.WriteAllBytes(path, TestImages.Jpeg(width, height));
        return path;
    }

    /// <summary>
    /// Values outside 1 to 1024 become 1024 rather than the nearest bound, so -3 gives 1024 and not
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1024)]
    [InlineData(5000, 1024)]
    [InlineData(-3, 1024)]
    [InlineData(1, 1)]
    [InlineData(1024, 1024)]
    public void The_largest_side_asked_for_is_kept_from_1_to_1024(int maxpix, int kept)
    {
        NativePhotoHelper.PickPhoto(_answers.Add, maxpix, false);

        Assert.Equal(kept, NativePhotoHelper.max);
        Assert.True(Directory.Exists(Path.Combine(_bed.Log.Folder, "Temp")));
    }

    [Fact]
    public void A_picked_photo_is_copied_into_the_data_folder_and_answered_fitted()
    {
        var picture = Picture("beach.jpg", 3000, 2000);
        // Picture writes real JPEG bytes whatever the name, so Choose does not refuse this file
        // for broken content.
        Picture("notes.txt", 1, 1);
        NativePhotoHelper.PickPhoto(_answers.Add, 512, false);

        var photos = _bed.Host.Photos;
        Assert.Equal(PhotoRequestKind.Pick, photos.Open?.Kind);
        Assert.True(photos.IsDrawn);
        Assert.False(photos.Choose(Path.Combine(_pictures, "notes.txt")));
        Assert.True(photos.Choose(picture));
        // Choosing only queues the answer; the callback runs in the next frame.
        _bed.Frames(1);

        // The fitted photo is written next to the copy, under the copied name with an underscore
        // in front. Its height is 2000 * 512 / 3000 = 341.33, cut to 341.
        var expected = Path.Combine(_bed.Log.Folder, "Temp") + "/_beach.jpg";
        Assert.Equal([expected], _answers);
        Assert.Equal((512, 341), TestImages.SizeOf(File.ReadAllBytes(expected)));
        // The callback is cleared once it has been called, so a later answer cannot reach it
        // again.
        Assert.Null(NativePhotoHelper.curCallback);
        Assert.Null(photos.Open);

        // The user's own folder is left as it was.
        Assert.Equal(["beach.jpg", "notes.txt"], Directory.GetFiles(_pictures).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_square_request_crops_after_the_first_answer_and_calls_back_after_the_second()
    {
        var picture = Picture("tall.jpg", 600, 900);
        NativePhotoHelper.PickPhoto(_answers.Add, 200, true);
        _bed.Host.Photos.Choose(picture);
        _bed.Frames(1);

        Assert.Empty(_answers);
        // The first answer opens the crop screen on the copy in Temp, not on the user's picture,
        // and asks for 200 x 200.
        Assert.Equal(new PhotoRequest(PhotoRequestKind.Crop, Path.Combine(_bed.Log.Folder, "Temp", "tall.jpg"), 200, 200), _bed.Host.Photos.Open);
        // The flag is cleared when the crop opens; otherwise the second answer would open yet
        // another crop instead of calling back.
        Assert.False(NativePhotoHelper.crop);

        Assert.True(_bed.Host.Photos.ConfirmCrop());
        _bed.Frames(1);

        var answer = Assert.Single(_answers);
        Assert.Equal(Path.Combine(_bed.Log.Folder, "Temp") + "/crop_tall.jpg", answer);
        Assert.Equal((200, 200), TestImages.SizeOf(File.ReadAllBytes((string)answer!)));
    }

    [Fact]
    public void A_crop_asked_before_any_pick_is_answered_at_the_largest_size()
    {
        var photo = Path.Combine(_bed.Log.Folder, "face.jpg");
        File.WriteAllBytes(photo, TestImages.Jpeg(1500, 1500));

        // The crop is asked at 1200 from a 1500-pixel photo, but the answer is still held to the
        // general limit of 1024.
        NativePhotoHelper.CropPhoto(photo, 1200, _answers.Add);
        _bed.Host.Photos.ConfirmCrop();
        _bed.Frames(1);

        var answer = (string)Assert.Single(_answers)!;
        Assert.NotEqual("", answer);
        Assert.Equal((1024, 1024), TestImages.SizeOf(File.ReadAllBytes(answer)));
    }

    [Fact]
    public void Answers_without_a_request_or_path_are_dropped_and_a_new_request_replaces_the_pending_one()
    {
        // Nothing is pending here, so this answer must pass without a callback or an exception.
        NativeInterfaceHelper.PickPhotoHook!("/nowhere/x.jpg");
        NativePhotoHelper.PickPhoto(_answers.Add, 100, false);
        // An empty path does not end the request: the callback stays in place for a later answer.
        NativePhotoHelper.OnPickPhotoFinish("");
        Assert.NotNull(NativePhotoHelper.curCallback);

        var second = new List<object?>();
        // Only one callback is held, so this one takes the first one's place and the first is not
        // called any more.
        NativePhotoHelper.PickPhoto(second.Add, 100, false);
        var photo = Path.Combine(_bed.Log.Folder, "Temp", "p.png");
        // 50 x 40 is within the limit of 100, so the answer is this very path and no underscored
        // copy is made.
        File.WriteAllBytes(photo, TestImages.Png(50, 40));
        // Native messages carry the method name and its argument, separated by a bar.
        _bed.Helper.NativeCallback2("PickPhoto|" + photo);

        Assert.Empty(_answers);
        Assert.Equal([photo], second);

        // A photo that cannot be read still answers once, with the empty text.
        NativePhotoHelper.PickPhoto(second.Add, 100, false);
        File.WriteAllBytes(photo, [1, 2, 3]);
        NativePhotoHelper.OnPickPhotoFinish(photo);
        Assert.Equal([photo, ""], second);
        Assert.Contains(_bed.Log.Console, line => line.Text == "Load Image Fail:" + photo);
    }

    [Fact]
    public void A_camera_photo_is_answered_and_without_a_camera_the_native_side_says_so()
    {
        NativePhotoHelper.TakePhoto(_answers.Add, 300, false);
        _bed.Frames(1);
        // A failed shot is reported in the log only; the callback gets no answer, not even an
        // empty one.
        Assert.Empty(_answers);
        Assert.Contains(_bed.Log.Console, line => line.Kind == LogKind.Error && line.Text == "NATIVE : TakePhoto: no camera could take a photo");

        CameraPresent = true;
        NativePhotoHelper.TakePhoto(_answers.Add, 300, false);
        _bed.Frames(1);
        var answer = (string)Assert.Single(_answers)!;
        // 1600 x 1200 fitted to 300 gives 1200 * 300 / 1600 = 225.
        Assert.Equal((300, 225), TestImages.SizeOf(File.ReadAllBytes(answer)));
    }

    [Fact]
    public void The_viewer_and_the_crop_take_only_images_of_the_data_folder()
    {
        // This picture is a valid image, so its place outside the data folder is what keeps both
        // screens from opening.
        var outside = Picture("outside.jpg", 10, 10);
        NativePhotoHelper.ShowPhoto(outside);
        NativePhotoHelper.CropPhoto(outside, 64, _answers.Add);
        Assert.Null(_bed.Host.Photos.Open);

        var inside = Path.Combine(_bed.Log.Folder, "in.jpg");
        File.WriteAllBytes(inside, TestImages.Jpeg(10, 10));
        NativePhotoHelper.ShowPhoto(inside);
        Assert.Equal(PhotoRequestKind.Show, _bed.Host.Photos.Open?.Kind);
        // The viewer is drawn for two frames before it is closed, and is gone after the next one.
        _bed.Frames(2);
        _bed.Host.Photos.Close();
        _bed.Frames(1);
        Assert.Null(_bed.Host.Photos.Open);
    }
}
