/*
 * Supplies the package benchmarks with one generated script package, cached as a file. Stored
 * returns the file's bytes and Container strips the RC4 layer from them; both go through
 * EnsureFile, which builds the file when it is missing or fails to open with the current key.
 * Modules are generated lazily from a fixed seed, so a rebuild on the same runtime yields the same
 * text.
 */
using System.Text;
using Shell.Resources;

namespace Bench.Formats;

/// <summary>
/// A script package of about 20 MB of generated Lua source in 2,000 modules, made once and kept in the temporary
/// folder, since encoding it takes longer than the measurements.
/// </summary>
internal static class BenchPackage
{
    /// <summary>
    /// Part of the cached file's name, so a new size gets a new file. Division rounds each module
    /// down to 10,485 bytes, which makes the real total 20,970,000, or 1,520 below this figure.
    /// </summary>
    public const int ContentSize = 20 << 20;
    private const int Modules = 2000;

    /// <summary>The stored package (RC4 over the LZMA container over the zip).</summary>
    public static byte[] Stored() => File.ReadAllBytes(EnsureFile());

    /// <summary>The LZMA container inside the stored package.</summary>
    public static byte[] Container()
    {
        var bytes = Stored();
        // Source and target are the same array, which was just read from disk, so deciphering in
        // place leaves the file as it was. RC4 is its own inverse.
        Rc4.rc4_go(ref bytes, bytes, bytes.Length, Rc4.key, Rc4.keylen, 1);
        return bytes;
    }

    private static string EnsureFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"bench-formats-scripts-{ContentSize}.bin");
        if (!File.Exists(path) || !OpensWithThisBuildsKey(path))
        {
            // The process id keeps two runs from writing the same temporary file, and the move
            // puts only a finished package at the final path.
            var temp = path + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(temp, ContentPackage.Encode(GenerateModules(), Rc4.key));
            File.Move(temp, path, overwrite: true);
        }

        return path;
    }

    private static bool OpensWithThisBuildsKey(string path)
    {
        try
        {
            using var package = ContentPackage.Open(File.ReadAllBytes(path), Rc4.key);
            // The count catches a changed Modules value. A change to the seed or word list passes
            // this test, so the cached file must be deleted by hand to take effect.
            return package.Entries.Count == Modules;
        }
        catch (InvalidDataException)
        {
            // Data that does not decode counts as stale and leads to a rebuild; other exceptions
            // reach the caller.
            return false;
        }
    }

    private static IEnumerable<KeyValuePair<string, byte[]>> GenerateModules()
    {
        var random = new Random(20);
        string[] words = ["local", "function", "return", "end", "if", "then", "else", "for", "in", "pairs", "self", "nil", "true", "false", "table.insert", "string.format", "UIManager", "Player", "Score", "Dance", "Note", "combo", "index", "value", "config", "callback"];
        var perModule = ContentSize / Modules;
        for (var m = 0; m < Modules; m++)
        {
            var text = new StringBuilder(perModule + 200);
            text.Append("-- module ").Append(m).Append('\n');
            while (text.Length < perModule)
            {
                var indent = random.Next(4);
                text.Append(' ', indent * 4);
                var count = 3 + random.Next(8);
                for (var w = 0; w < count; w++)
                {
                    text.Append(words[random.Next(words.Length)]);
                    if (random.Next(5) == 0)
                    {
                        text.Append('_').Append(random.Next(1000));
                    }

                    // The last of the 3 to 10 words ends the line, the others get a space.
                    text.Append(w + 1 < count ? ' ' : '\n');
                }
            }

            // The loop runs past perModule by part of a line, so the text is cut to length; in
            // ASCII a character is one byte, which makes each module exactly perModule bytes.
            yield return new($"lua/Game/Module{m:D4}.lua", Encoding.ASCII.GetBytes(text.ToString(0, perModule)));
        }
    }
}
