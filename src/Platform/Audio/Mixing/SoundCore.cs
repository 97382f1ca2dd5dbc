/*
 * Opens an encoded sound and hands each channel that plays it a reader of its own. Open runs the
 * probe over the codecs, takes rate and channel count from the decoder that answers, then keeps
 * one of three sources: decoded PCM in Data, the encoded bytes, or the delegate that opens the
 * stream. CreateReader later picks whichever is there. MakeRing skips all this and supplies silent
 * PCM directly. The open state is written last on both paths, so a thread that sees Ready also
 * sees the format and the source.
 */
namespace Platform.Audio.Mixing;

/// <summary>One opened sound: its format and where its channels read from.</summary>
internal sealed class SoundCore
{
    /// <summary>
    /// Bounds a full decode to 1 GiB, about 93 minutes of 48000 Hz stereo (192000 bytes a second);
    /// DecodeAll gives up beyond it.
    /// </summary>
    private const long MaxDecodedBytes = 1L << 30;
    private const long InitialDecodeBytes = 8L << 20;

    /// <summary>
    /// Volatile because Open runs without the gate: reading Ready here guarantees that the
    /// properties written before it are visible too.
    /// </summary>
    private volatile OpenState _openState = OpenState.Loading;

    public SoundCore(SystemCore system, SoundMode mode)
    {
        System = system;
        Mode = mode;
    }

    public SystemCore System { get; }

    public SoundMode Mode { get; }

    /// <summary>Read by the mixer-free threads without the gate: a released sound never comes back.</summary>
    public volatile int Generation = 1;

    public AudioResult OpenResult { get; private set; } = AudioResult.NotReady;

    public int Rate { get; private set; }

    public int Channels { get; private set; }

    public long Frames { get; private set; }

    public bool IsRing { get; private set; }

    public SoundData? Data { get; private set; }

    /// <summary>The channels that play it.</summary>
    public List<ChannelSlot> Playing { get; } = [];

    /// <summary>
    /// Set only for a compressed sample; its readers share this array, each through its own
    /// read-only stream.
    /// </summary>
    private byte[]? _encoded;
    private ICodecPlugin? _codec;
    /// <summary>
    /// Set only for a stream. It is called again for each reader, so it must stay callable for as
    /// long as the sound can be played.
    /// </summary>
    private Func<Stream?>? _openStream;

    public bool Loop => IsRing || (Mode & SoundMode.Loop) != 0;

    /// <summary>A stream that a channel reads reports playing; samples and compressed samples stay ready.</summary>
    public OpenState OpenState => _openState == OpenState.Ready && Playing.Count > 0 && (Mode & SoundMode.Stream) != 0 ? OpenState.Playing : _openState;

    public bool IsReady => _openState == OpenState.Ready;

    /// <summary>A user-filled ring: silent PCM of the given length that plays in a loop.</summary>
    public void MakeRing(int rate, int channels, int frames)
    {
        Rate = rate;
        Channels = channels;
        Frames = frames;
        IsRing = true;
        // New arrays are zeroed, which is silence in signed 16-bit PCM. 48000 frames of stereo
        // take 48000 * 2 * 2 = 192000 bytes.
        Data = new SoundData(new byte[frames * channels * 2], channels);
        OpenResult = AudioResult.Ok;
        _openState = OpenState.Ready;
    }

    /// <summary>Opens and, for a sample, decodes the sound; on any thread, without the gate.</summary>
    public void Open(Func<Stream?> open, IReadOnlyList<ICodecPlugin> codecs)
    {
        AudioResult result;
        try
        {
            result = OpenCore(open, codecs);
        }
        catch (Exception)
        {
            // A codec's own failure: the open state tells the owner.
            result = AudioResult.BadFormat;
        }

        OpenResult = result;
        _openState = result == AudioResult.Ok ? OpenState.Ready : OpenState.Error;
    }

    /// <summary>
    /// Null means that no source or no decoder could be had, which SystemCore.Play reports as
    /// FileNotFound. Streams and compressed samples get a new decoder each time, so two channels
    /// playing one sound keep separate positions.
    /// </summary>
    public PcmReader? CreateReader()
    {
        if (Data is not null)
        {
            return new MemoryPcmReader(Data, Loop);
        }

        var stream = _encoded is not null ? new MemoryStream(_encoded, false) : _openStream?.Invoke();
        if (stream is null || _codec is null)
        {
            stream?.Dispose();
            return null;
        }

        var decoder = _codec.Open(Seekable(stream));
        return decoder is null ? null : new DecoderPcmReader(decoder, Loop);
    }

    /// <summary>Stops its channels and drops its data; the caller holds the gate.</summary>
    public void Release()
    {
        // Walks a snapshot, so a channel that leaves Playing while it is freed can't break the
        // loop.
        foreach (var channel in Playing.ToArray())
        {
            channel.Free(false);
        }

        // A memory reader that outlives its channel for a moment now gets false from CopyOut
        // instead of samples.
        Data?.Release();
        _encoded = null;
        Generation++;
    }

    private AudioResult OpenCore(Func<Stream?> open, IReadOnlyList<ICodecPlugin> codecs)
    {
        Stream? stream;
        // Only a failure to open counts as a missing file here; other exceptions go up to Open and
        // become BadFormat.
        try
        {
            stream = open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return AudioResult.FileNotFound;
        }

        if (stream is null)
        {
            return AudioResult.FileNotFound;
        }

        try
        {
            // Probe rewinds the stream before each codec, which a forward-only stream can't do.
            stream = Seekable(stream);
            var (decoder, codec) = Probe(stream, codecs);
            if (decoder is null || codec is null)
            {
                stream.Dispose();
                return AudioResult.BadFormat;
            }

            using (decoder)
            {
                Rate = decoder.SampleRate;
                Channels = decoder.Channels;
                if (Channels is < 1 or > 2)
                {
                    return AudioResult.Unsupported;
                }

                _codec = codec;
                // Neither flag set means a plain sample: all of it is decoded now and the source
                // isn't needed again.
                if ((Mode & (SoundMode.Stream | SoundMode.CompressedSample)) == 0)
                {
                    var pcm = DecodeAll(decoder);
                    if (pcm is null)
                    {
                        return AudioResult.BadFormat;
                    }

                    Data = new SoundData(pcm, Channels);
                    Frames = Data.Frames;
                    return AudioResult.Ok;
                }

                // The stated length is used when there is one (zero or more) and AccurateTime
                // wasn't asked for. A length of -1, or AccurateTime, costs a decode of the whole
                // sound; that uses up this decoder, but playing opens another.
                Frames = decoder.LengthFrames >= 0 && (Mode & SoundMode.AccurateTime) == 0 ? decoder.LengthFrames : CountFrames(decoder);
            }

            if ((Mode & SoundMode.CompressedSample) != 0)
            {
                // The first stream has been read by the probe and its decoder disposed, so the
                // encoded bytes are copied from a fresh one.
                using var reopened = open();
                if (reopened is null)
                {
                    return AudioResult.FileNotFound;
                }

                using var copy = new MemoryStream();
                reopened.CopyTo(copy);
                _encoded = copy.ToArray();
            }
            else
            {
                _openStream = open;
            }

            return AudioResult.Ok;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or OutOfMemoryException)
        {
            return AudioResult.BadFormat;
        }
    }

    /// <summary>
    /// The first codec to return a decoder wins, so the order of the list decides. The listed
    /// exceptions count as a refusal and the next codec is tried; any other one ends the whole
    /// open.
    /// </summary>
    private static (IAudioDecoder?, ICodecPlugin?) Probe(Stream stream, IReadOnlyList<ICodecPlugin> codecs)
    {
        foreach (var codec in codecs)
        {
            stream.Position = 0;
            IAudioDecoder? decoder;
            try
            {
                decoder = codec.Open(stream);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or NotSupportedException or InvalidOperationException or IndexOutOfRangeException)
            {
                decoder = null;
            }

            if (decoder is not null)
            {
                return (decoder, codec);
            }
        }

        return (null, null);
    }

    /// <summary>
    /// Returns null only when the PCM would pass the limit; a decoder that yields nothing gives an
    /// empty array.
    /// </summary>
    private static byte[]? DecodeAll(IAudioDecoder decoder)
    {
        var channels = decoder.Channels;
        // The stated length only sizes the first buffer, and only up to a bound: a damaged header may state anything.
        using var output = new MemoryStream(decoder.LengthFrames > 0 ? (int)Math.Min(decoder.LengthFrames * channels * 2, InitialDecodeBytes) : 1 << 16);
        var block = new short[4096 * channels];
        while (true)
        {
            // Read counts frames, not samples: 1000 stereo frames are 2000 shorts and 4000 bytes.
            var got = decoder.Read(block);
            if (got <= 0)
            {
                break;
            }

            if (output.Length + (got * channels * 2) > MaxDecodedBytes)
            {
                return null;
            }

            output.Write(global::System.Runtime.InteropServices.MemoryMarshal.AsBytes(block.AsSpan(0, got * channels)));
        }

        return output.ToArray();
    }

    private static long CountFrames(IAudioDecoder decoder)
    {
        var block = new short[4096 * decoder.Channels];
        long frames = 0;
        int got;
        while ((got = decoder.Read(block)) > 0)
        {
            frames += got;
        }

        return frames;
    }

    /// <summary>
    /// Takes over a stream that can't seek: it is copied to memory and disposed, so callers must go
    /// on with the returned one.
    /// </summary>
    private static Stream Seekable(Stream stream)
    {
        if (stream.CanSeek)
        {
            return stream;
        }

        var copy = new MemoryStream();
        using (stream)
        {
            stream.CopyTo(copy);
        }

        // CopyTo leaves the position at the end, where a codec would read nothing.
        copy.Position = 0;
        return copy;
    }
}
