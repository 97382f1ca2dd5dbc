namespace Base;

/// <summary>The sound manager's six channel groups, by index.</summary>
public enum GroupName
{
    Effect = 0,
    Background = 1,
    Gaming = 2,
    SingMO = 3,
    SingMA = 4,
    SingVoice = 5,
    Num = 6,
}
