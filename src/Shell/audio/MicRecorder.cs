using Base;

/// <summary>The microphone recorder. It keeps whether the microphone permission is known; recording comes with the audio layer.</summary>
public sealed class MicRecorder : Singleton<MicRecorder>
{
    public enum PermissionState
    {
        Unknown,
        Granted,
        Refused,
    }

    /// <summary>What the last permission request answered; unknown means it is asked again.</summary>
    public PermissionState permissionState = PermissionState.Unknown;

    /// <summary>True while a recording runs.</summary>
    public bool isRecording;

    /// <summary>The permission may be withdrawn while the application is away, so it is asked again afterwards.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            permissionState = PermissionState.Unknown;
        }
    }

    public void StopRecord()
    {
        if (!isRecording)
        {
            return;
        }

        isRecording = false;
    }

    public void HeadSetIn()
    {
    }

    public void HeadSetOut()
    {
    }
}
