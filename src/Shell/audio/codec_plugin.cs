using Engine.Core;
using Platform.Audio;
using Platform.Audio.Codecs;

/// <summary>
/// The descriptors of the audio engine's plug-ins that the library "aac_converter" provides. The library is a
/// platform service: its parts register their entry points by name, and an entry that is not there (the output
/// plug-ins until the mix-down is built) throws a not-supported error.
/// </summary>
[Engine.Core.ProcessWide("the library's entry points, registered once by the parts that build them, and their descriptors")]
public static class codec_plugin
{
    public const string LibraryName = "aac_converter";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Func<object>> Entries = new(StringComparer.Ordinal)
    {
        [nameof(GetCodecDescription_pcm)] = () => new VoicePcmCodec(),
        [nameof(GetCodecDescription_aac)] = () => new AacFileCodec(),
    };

    private static readonly Dictionary<string, object> Bound = new(StringComparer.Ordinal);

    // The scripts and callers know these entry points by these names.
    public static ICodecPlugin GetCodecDescription_pcm() => Bind<ICodecPlugin>(nameof(GetCodecDescription_pcm));

    public static ICodecPlugin GetCodecDescription_aac() => Bind<ICodecPlugin>(nameof(GetCodecDescription_aac));

    public static IOutputPlugin GetOutputDescription_aac() => Bind<IOutputPlugin>(nameof(GetOutputDescription_aac));

    public static IOutputPlugin GetOutputDescription_mp3() => Bind<IOutputPlugin>(nameof(GetOutputDescription_mp3));

    /// <summary>Adds an entry point of the library; the part of the platform that builds a plug-in calls it.</summary>
    internal static void RegisterEntry(string entry, Func<object> describe)
    {
        lock (Gate)
        {
            Entries[entry] = describe;
            Bound.Remove(entry);
        }
    }

    /// <summary>Bound on first call, the same descriptor afterwards.</summary>
    private static T Bind<T>(string entry)
        where T : class
    {
        lock (Gate)
        {
            if (!Bound.TryGetValue(entry, out var descriptor))
            {
                if (!Entries.TryGetValue(entry, out var describe))
                {
                    throw new NotSupportedException("The library " + LibraryName + " has no entry point " + entry + ".");
                }

                descriptor = describe();
                Bound[entry] = descriptor;
            }

            return descriptor as T ?? throw new NotSupportedException("The entry point " + entry + " of " + LibraryName + " gives no plug-in of the expected kind.");
        }
    }
}
