using Engine;

/// <summary>The pointer relay of an interface element; while disabled its relays call no callback.</summary>
public sealed class EventTriggerListener : Behaviour
{
    public bool m_Enabled = true;

    public void Enable(bool enable) => m_Enabled = enable;
}
