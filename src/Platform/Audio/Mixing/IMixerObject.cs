namespace Platform.Audio.Mixing;

/// <summary>An object of a system that handles refer to with its generation: a release moves the generation on.</summary>
internal interface IMixerObject
{
    SystemCore System { get; }

    int Generation { get; }
}
