namespace Engine.Zip;

/// <summary>The compression methods the zip reader can open and the writer can produce.</summary>
public enum ZipCompressionMethod : ushort
{
    Stored = 0,
    Deflated = 8,
}
