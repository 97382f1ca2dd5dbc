namespace Platform.Native.Photos;

/// <summary>An open photo view: what it does, the image it works on, and the size a crop is written at.</summary>
public sealed record PhotoRequest(PhotoRequestKind Kind, string? Path, int Width, int Height);
