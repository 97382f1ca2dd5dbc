namespace Engine;

/// <summary>What an animation clip does past its end.</summary>
public enum AnimationWrapMode
{
    /// <summary>Stops at the end.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Runs back and forth.</summary>
    PingPong,

    /// <summary>Holds the last frame.</summary>
    ClampForever,
}
