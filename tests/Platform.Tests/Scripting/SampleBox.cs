namespace Platform.Tests.Scripting;

/// <summary>A type made from scripts whose constructor refuses some arguments.</summary>
public sealed class SampleBox
{
    public SampleBox(int size) => Size = size >= 0 ? size : throw new ArgumentOutOfRangeException(nameof(size), "not below zero");

    public int Size { get; }
}
