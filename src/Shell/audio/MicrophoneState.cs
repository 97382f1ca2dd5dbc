/// <summary>What the last microphone permission request answered; unknown means it is asked again.</summary>
public enum MicrophoneState
{
    Unknown = 0,
    Inactve = 1,
    Active = 2,
}
