/*
 * Drives the native photo picker and crop view through a NativeBed: a test calls a host command,
 * presses keys, runs frames and then reads the replies from the bed's receiver. Input takes effect
 * only as frames run, so the order of Press and Frames matters. The views read from two temporary
 * folders, one for pictures and one that is also the application's data path. The last test leaves
 * the views aside and checks how PhotoFolders finds the pictures folder.
 */
using Engine;
using Engine.Input;
using Engine.Rendering;
using Platform.Native;
using Platform.Native.Photos;

namespace Platform.Tests.Native.Photos;

[Collection(NativeLoopCollection.Name)]
public sealed class PhotoViewTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("photo-data-").FullName;
    private readonly string _pictures = Directory.CreateTempSubdirectory("photo-pictures-").FullName;
    private readonly NativeBed _bed;

    public PhotoViewTests()
    {
        // The picker gets its folders through a delegate, pictures first and data second.
        _bed = new NativeBed(o => o with { PhotoFolders = () => [_pictures, _data] });
        Application.PersistentDataPath = _data;
    }

    public void Dispose()
    {
        // The bed goes first, while the folders it was given still exist.
        _bed.Dispose();
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_pictures, recursive: true);
    }

    /// <summary>
    /// Pixels hold four bytes each, with red at offset 0 and alpha at offset 3. A different red per
    /// file makes the encoded bytes differ, so comparing files shows which photo was taken.
    /// </summary>
    private static byte[] Image(int width, int height, byte red)
    {
        var texture = new Texture2D(width, height);
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            texture.Pixels[i] = red;
            texture.Pixels[i + 3] = 255;
        }

        return texture.EncodeToPng();
    }

    [Fact]
    public void The_picker_lists_both_folders_and_the_keys_choose_a_photo()
    {
        File.WriteAllBytes(Path.Combine(_pictures, "b.png"), Image(8, 8, 10));
        // The upper-case extension checks that matching ignores case, and c.txt below is there to
        // be left out.
        File.WriteAllBytes(Path.Combine(_pictures, "a.JPG"), Image(8, 8, 20));
        File.WriteAllText(Path.Combine(_pictures, "c.txt"), "no");
        File.WriteAllBytes(Path.Combine(_data, "saved.png"), Image(8, 8, 30));

        _bed.Host.Call(NativeCommands.PickPhoto);
        _bed.Frames(1);
        // With a.JPG, b.png and saved.png listed in that order and the first selected, the index
        // goes from 0 to 2 here and back to 1 on Up, so Enter takes b.png.
        _bed.Input.Press(Key.Down, Key.Down);
        _bed.Frames(1);
        _bed.Input.Press(Key.Up, Key.Enter);
        _bed.Frames(2);

        // The reply names a copy under the data path's Temp folder, not the picked file, so the
        // two are compared byte for byte.
        var copy = Path.Combine(_data, "Temp", "b.png");
        Assert.Equal(["PickPhoto|" + copy], _bed.Receiver.Texts);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_pictures, "b.png")), File.ReadAllBytes(copy));
        Assert.Null(_bed.Host.Photos.Open);
        Assert.Null(SceneObject.Find("NativePhotoView"));
    }

    [Fact]
    public void Escape_backs_out_without_an_answer()
    {
        File.WriteAllBytes(Path.Combine(_pictures, "a.png"), Image(8, 8, 10));
        // Both views must cancel the same way: the view closes and the receiver gets no reply at
        // all, not even an empty one.
        foreach (var open in new Action[] { () => _bed.Host.Call(NativeCommands.PickPhoto), () => _bed.Host.Call(NativeCommands.CropPhoto, Path.Combine(_pictures, "a.png"), 4, 4) })
        {
            open();
            _bed.Frames(1);
            _bed.Input.Press(Key.Escape);
            _bed.Frames(2);
            Assert.Null(_bed.Host.Photos.Open);
        }

        Assert.Empty(_bed.Receiver.Texts);
    }

    [Fact]
    public void The_crop_frame_moves_with_the_arrows_and_stays_inside_the_image()
    {
        // Left half black, right half white: where the square was cut shows in its mean.
        var texture = new Texture2D(200, 100);
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 200; x++)
            {
                texture.SetPixel(x, y, x < 100 ? Color.Black : Color.White);
            }
        }

        var source = Path.Combine(_data, "wide.png");
        File.WriteAllBytes(source, texture.EncodeToPng());
        _bed.Host.Call(NativeCommands.CropPhoto, source, 16, 16);
        _bed.Frames(1);
        // One press per frame, 30 in all, drives the square to the right. It has to stop at the
        // image's edge, and a crop taken there has its middle in the white half, at x of 100 or
        // more.
        for (var i = 0; i < 30; i++)
        {
            _bed.Input.Press(Key.Right);
            _bed.Frames(1);
        }

        _bed.Input.Press(Key.Enter);
        _bed.Frames(2);

        var answer = Assert.Single(_bed.Receiver.Texts);
        // The reply is the command name, a bar and the path of the cropped file, so the prefix is
        // cut off before reading.
        var cropped = Texture2D.Decode(File.ReadAllBytes(answer["PickPhoto|".Length..]))!;
        Assert.Equal((16, 16), (cropped.Width, cropped.Height));
        Assert.True(cropped.GetPixel(8, 8).R > 0.9f);
    }

    [Fact]
    public void The_pictures_folder_comes_from_the_environment_then_the_user_folder_settings()
    {
        // Environment variables belong to the whole process, so both are kept here and put back in
        // the finally block even when an assertion fails.
        var saved = (Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"), Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", "/srv/photos");
            Assert.Equal("/srv/photos", PhotoFolders.PicturesFolder());

            // The variable wins over the settings file, so it has to be unset before the file can
            // be seen to count.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", null);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _data);
            // $HOME is literal text here; the reader must skip the comment line, drop the quotes
            // and expand it to the user's profile folder.
            File.WriteAllText(Path.Combine(_data, "user-dirs.dirs"), "# set by the desktop\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Bilder"), PhotoFolders.PicturesFolder());

            // With neither variable nor file left, the answer falls back to Pictures under the
            // profile folder.
            File.Delete(Path.Combine(_data, "user-dirs.dirs"));
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures"), PhotoFolders.PicturesFolder());
        }
        finally
        {
            // A saved null removes the variable again, so one that was unset stays unset.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved.Item2);
        }
    }
}
