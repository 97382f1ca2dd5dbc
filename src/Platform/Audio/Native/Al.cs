/*
 * Binds the native AL functions and names the numbers they take. Most functions act on the current
 * context, so one must be in use before they are called. The void ones report failure only through
 * GetError, which callers read after a group of calls. The constants are grouped by the kind of
 * object they apply to, and the same number means different things in different groups.
 */
using System.Runtime.InteropServices;

namespace Platform.Audio.Native;

/// <summary>The core AL calls and the constants this layer uses, including those of the EFX and SOFT extensions.</summary>
internal static unsafe class Al
{
    /// <summary>
    /// Passed to SetDistanceModel, it turns distance attenuation off.
    /// </summary>
    public const int None = 0;
    public const int True = 1;
    public const int NoError = 0;

    public const int SourceRelative = 0x202;
    public const int Pitch = 0x1003;
    public const int Position = 0x1004;
    public const int Gain = 0x100A;
    public const int Looping = 0x1007;
    public const int Buffer = 0x1009;
    public const int SourceState = 0x1010;
    /// <summary>
    /// The state of a source not yet played or rewound; it differs from Stopped, which is what
    /// SystemCore.Update looks for.
    /// </summary>
    public const int Initial = 0x1011;
    public const int Playing = 0x1012;
    public const int Paused = 0x1013;
    public const int Stopped = 0x1014;
    public const int RolloffFactor = 0x1021;
    public const int FormatMono16 = 0x1101;
    public const int FormatStereo16 = 0x1103;
    public const int DistanceModel = 0xD000;
    /// <summary>
    /// Set to RemixUnmatchedSoft, it sends a buffer's channels straight to the matching outputs and
    /// remixes those that have none.
    /// </summary>
    public const int DirectChannelsSoft = 0x1033;
    public const int RemixUnmatchedSoft = 0x0002;

    public const int DirectFilter = 0x20005;
    public const int AuxiliarySendFilter = 0x20006;
    public const int FilterNull = 0;
    /// <summary>
    /// Filters and effects are separate kinds of object, so FilterType and EffectType can share
    /// 0x8001.
    /// </summary>
    public const int FilterType = 0x8001;
    public const int FilterLowpass = 0x0001;
    public const int LowpassGain = 0x0001;
    public const int LowpassGainHf = 0x0002;

    public const int EffectType = 0x8001;
    public const int EffectEaxReverb = 0x8000;
    public const int EffectPitchShifter = 0x0008;
    public const int PitchShifterCoarseTune = 0x0001;
    public const int PitchShifterFineTune = 0x0002;

    /// <summary>
    /// These apply to effect slots only: 0x0001 here is the attached effect, while on a lowpass
    /// filter it is the gain.
    /// </summary>
    public const int EffectSlotEffect = 0x0001;
    public const int EffectSlotGain = 0x0002;
    public const int EffectSlotAuxiliarySendAuto = 0x0003;
    public const int EffectSlotTargetSoft = 0x199C;

    public const int EaxDensity = 0x0001;
    public const int EaxDiffusion = 0x0002;
    public const int EaxGain = 0x0003;
    public const int EaxGainHf = 0x0004;
    public const int EaxGainLf = 0x0005;
    public const int EaxDecayTime = 0x0006;
    public const int EaxDecayHfRatio = 0x0007;
    public const int EaxReflectionsGain = 0x0009;
    public const int EaxReflectionsDelay = 0x000A;
    public const int EaxLateReverbGain = 0x000C;
    public const int EaxLateReverbDelay = 0x000D;
    public const int EaxHfReference = 0x0014;
    public const int EaxLfReference = 0x0015;

    /// <summary>
    /// Returns the oldest error since the last call and clears it, so reading it twice loses the
    /// first answer.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alGetError")]
    public static extern int GetError();

    /// <summary>
    /// The name must be a zero-terminated byte string, as for IsExtensionPresent.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alGetProcAddress")]
    public static extern IntPtr GetProcAddress(byte* name);

    /// <summary>
    /// AL's boolean is one byte: zero means absent.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alIsExtensionPresent")]
    public static extern byte IsExtensionPresent(byte* name);

    /// <summary>
    /// Can't be called DistanceModel, since the constant above already has that name in this class.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alDistanceModel")]
    public static extern void SetDistanceModel(int model);

    /// <summary>
    /// Writes n names through the pointer, so it must have room for that many; Init passes an array
    /// of exactly that length.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alGenSources")]
    public static extern void GenSources(int n, uint* sources);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alDeleteSources")]
    public static extern void DeleteSources(int n, uint* sources);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alGenBuffers")]
    public static extern void GenBuffers(int n, uint* buffers);

    /// <summary>
    /// Fails for a buffer still attached to a source, which is why SystemCore retires buffers
    /// first.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alDeleteBuffers")]
    public static extern void DeleteBuffers(int n, uint* buffers);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alSourcef")]
    public static extern void Sourcef(uint source, int param, float value);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alSource3f")]
    public static extern void Source3f(uint source, int param, float a, float b, float c);

    /// <summary>
    /// Also carries booleans, enum values and object names, all as plain integers.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alSourcei")]
    public static extern void Sourcei(uint source, int param, int value);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alSource3i")]
    public static extern void Source3i(uint source, int param, int a, int b, int c);

    /// <summary>
    /// The result comes back through the pointer; on an error nothing useful is written.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alGetSourcei")]
    public static extern void GetSourcei(uint source, int param, int* value);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alSourcePlay")]
    public static extern void SourcePlay(uint source);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alSourcePause")]
    public static extern void SourcePause(uint source);

    /// <summary>
    /// Leaves a playing source in Stopped, whereas SourceRewind takes it back to Initial.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alSourceStop")]
    public static extern void SourceStop(uint source);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alSourceRewind")]
    public static extern void SourceRewind(uint source);
}
