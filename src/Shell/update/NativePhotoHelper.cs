using Engine;
using Platform.Native;
using Shell.Resources;
using Tarn.Lua;

/// <summary>
/// Photos for the scripts: asks the native side to pick, take, crop or show a photo, keeps the one pending
/// request and hands its callback the path of a JPEG no larger than the asked size. Main thread only.
/// </summary>
public static class NativePhotoHelper
{
    /// <summary>The largest side when nothing else was asked.</summary>
    public const int DefaultMax = 1024;

    // The scripts know these fields by these names.
    /// <summary>The pending request's callback; null when none is pending.</summary>
    public static LuaAction? curCallback;

    /// <summary>The largest side of the answer, 1 to 1024; a crop asked before any pick uses 1024 as well.</summary>
    public static int max = DefaultMax;

    /// <summary>The answer must first be cropped square.</summary>
    public static bool crop;

    internal static string TempFolder => Path.Combine(Application.PersistentDataPath, "Temp") + "/";

    internal static void ResetForTests()
    {
        curCallback = null;
        max = DefaultMax;
        crop = false;
    }

    public static void PickPhoto(LuaAction? callback, int maxpix, bool square) => Ask(NativeCommands.PickPhoto, callback, maxpix, square);

    public static void TakePhoto(LuaAction? callback, int maxpix, bool square) => Ask(NativeCommands.TakePhoto, callback, maxpix, square);

    /// <summary>Asks for a square crop of the image at <paramref name="path"/> at <paramref name="maxpix"/> pixels a side.</summary>
    public static void CropPhoto(string path, int maxpix, LuaAction? callback)
    {
        if (!OutsidePath.TryReadable(path, nameof(CropPhoto), out var full))
        {
            return;
        }

        Directory.CreateDirectory(TempFolder);
        curCallback = callback;
        NativeHost.Current.Call(NativeCommands.CropPhoto, full, maxpix, maxpix);
    }

    public static void ShowPhoto(string path)
    {
        if (OutsidePath.TryReadable(path, nameof(ShowPhoto), out var full))
        {
            NativeHost.Current.Call(NativeCommands.ShowPhoto, full);
        }
    }

    /// <summary>The native side's answer: the path of the picked, taken or cropped image.</summary>
    public static void OnPickPhotoFinish(string path)
    {
        var callback = curCallback;
        if (callback is null || string.IsNullOrEmpty(path))
        {
            return;
        }

        if (crop)
        {
            crop = false;
            CropPhoto(path, max == 0 ? DefaultMax : max, callback);
            return;
        }

        var folder = Path.GetDirectoryName(path);
        var target = (string.IsNullOrEmpty(folder) ? "." : folder) + "/_" + Path.GetFileNameWithoutExtension(path) + ".jpg";
        ImageHelper.AdjustImageMaxSize(path, ref target, max == 0 ? DefaultMax : max, false);

        // Cleared before the call: a callback that asks for the next photo keeps that request pending.
        curCallback = null;
        callback(target);
    }

    private static void Ask(string command, LuaAction? callback, int maxpix, bool square)
    {
        Directory.CreateDirectory(TempFolder);
        curCallback = callback;
        max = maxpix is >= 1 and <= DefaultMax ? maxpix : DefaultMax;
        crop = square;
        NativeHost.Current.Call(command);
    }
}
