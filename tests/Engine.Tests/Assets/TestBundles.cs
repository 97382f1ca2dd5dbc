using System.Text;
using Engine.Assets;
using StbImageWriteSharp;

namespace Engine.Tests.Assets;

/// <summary>Bundle fixtures made with the engine's own writer.</summary>
internal static class TestBundles
{
    public const string Root = "Assets/GameResources/";

    /// <summary>A PNG of one colour; the first pixel is marked so textures can be told apart.</summary>
    public static byte[] Png(int width, int height, byte r, byte g = 0, byte b = 0)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A bundle of each simple kind: a texture, a text, a sound, a shader and a material using both.</summary>
    public static AssetBundleWriter Common(string name = "common")
    {
        var w = new AssetBundleWriter(name);
        w.Add(Root + "UI/Icons/Star.png", Png(4, 2, 200));
        w.Add(Root + "Config/Hello.txt", Utf8("\uFEFFhello 你好"));
        w.Add(Root + "Sound/Click.wav", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8]);
        w.Add(Root + "Shaders/Tint.glsl", Utf8("void main() {}"));
        w.Add(Root + "Materials/Tint.mat", Utf8("""
            {"shader":"assets/gameresources/shaders/tint.glsl",
             "properties":{"_Strength":0.5,"_Color":[1,0,0,1],"_MainTex":"Assets/GameResources/UI/Icons/Star.png"}}
            """));
        w.AddDependency("shared");
        return w;
    }

    /// <summary>Unloads every bundle when disposed, so tests leave no open bundle behind.</summary>
    public sealed class Scope : IDisposable
    {
        public Scope()
        {
            AssetBundle.UnloadAllAssetBundles(true);
        }

        public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);
    }
}
