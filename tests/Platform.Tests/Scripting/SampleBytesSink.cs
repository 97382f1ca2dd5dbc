namespace Platform.Tests.Scripting;

/// <summary>A callback type of the host's own that takes bytes.</summary>
public delegate void SampleBytesSink(byte[] bytes);
