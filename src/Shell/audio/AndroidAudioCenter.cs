using Platform.Audio;

/// <summary>
/// The sound pool for short effects that the scripts use beside the sound manager: one pool of 10 streams,
/// made on first use. Ids are the pool's own.
/// </summary>
public static class AndroidAudioCenter
{
    private const int MaxStreams = 10;
    private static readonly object Gate = new();
    private static SoundPool? s_pool;

    /// <summary>The output a new pool opens; tests render a loopback pool.</summary>
    internal static OutputKind Output { get; set; } = OutputKind.Auto;

    internal static SoundPool Pool
    {
        get
        {
            lock (Gate)
            {
                return s_pool ??= new SoundPool(MaxStreams, Output);
            }
        }
    }

    /// <summary>Loads a file by its path (a downloaded file in the data folder); the id, or 0 when it cannot be read.</summary>
    public static int LoadSound(string name) => Pool.Load(name);

    /// <summary>Loads a file of the install package by its path under the package's assets.</summary>
    public static int LoadAssetSound(string name) =>
        string.IsNullOrEmpty(name) ? 0 : Pool.Load(AudioPaths.PackagePrefix + "/" + name.TrimStart('/'));

    public static void PlaySound(int id, float volume) => Pool.Play(id, volume);

    public static void UnloadSound(int id) => Pool.Unload(id);

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            s_pool?.Dispose();
            s_pool = null;
            Output = OutputKind.Auto;
        }
    }
}
