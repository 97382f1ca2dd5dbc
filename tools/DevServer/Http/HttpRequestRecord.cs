namespace DevServer.Http;

/// <summary>One request as it reached the file server: its method, its path and its Range header (null without one).</summary>
public sealed record HttpRequestRecord(string Method, string Path, string? Range);
