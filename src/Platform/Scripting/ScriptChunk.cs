namespace Platform.Scripting;

/// <summary>The bytes of one script chunk and the name its errors and tracebacks show.</summary>
public sealed record ScriptChunk(byte[] Bytes, string Name);
