namespace Platform.Patching;

/// <summary>The outcome of applying a binary patch; 0 is success, as callers of the patch routine expect.</summary>
public enum PatchResult
{
    Ok = 0,
    MissingOldFile = 1,
    MissingPatch = 2,
    ReadFailed = 3,
    BadHeader = 4,
    BadControl = 5,
    ShortPatch = 6,
    BadBlock = 7,
    WriteFailed = 8,
}
