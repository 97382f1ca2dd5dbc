using Base;

/// <summary>The voice chat manager over the voice service; its room handling comes with the voice layer.</summary>
public sealed class VoiceChatManager : Singleton<VoiceChatManager>
{
    /// <summary>Leaves the voice service's room events; called when the game client is destroyed.</summary>
    public void Release()
    {
    }
}
