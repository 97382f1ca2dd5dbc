namespace Platform.Audio;

/// <summary>An output that takes the mix of a system opened with <see cref="OutputKind.Plugin"/>, on the mixing thread.</summary>
public interface IOutputPlugin
{
    string Name { get; }

    void Open(int sampleRate, int channels);

    /// <summary>One block of interleaved float samples; the output may take its time.</summary>
    void Write(ReadOnlySpan<float> samples);

    void Close();
}
