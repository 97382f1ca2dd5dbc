namespace Base;

/// <summary>The progress the scripts are shown: 0 to 1 of a download whose size is <see cref="TotalSize"/> KiB.</summary>
public sealed class UpdateProgress
{
    /// <summary>Size used when the download's size is not known.</summary>
    public const long UnknownSize = 50000;

    public float Progreess;

    public long TotalSize;
}
