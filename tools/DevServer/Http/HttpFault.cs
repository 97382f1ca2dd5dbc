namespace DevServer.Http;

/// <summary>
/// How the file server misbehaves for the paths of one rule (<see cref="HttpFileServer.SetFault"/>). The switches
/// combine; all off is the normal answer.
/// </summary>
public sealed record HttpFault
{
    /// <summary>A range request is answered with 200 and the whole file.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Every GET is answered with 416 (Range Not Satisfiable).</summary>
    public bool NotSatisfiable { get; init; }

    /// <summary>
    /// When set, the body stops after this many bytes (at most one byte short of the body) although
    /// Content-Length announces all of it, and the connection is closed.
    /// </summary>
    public long? ShortBodyBytes { get; init; }

    /// <summary>The body goes without Content-Length, in chunks.</summary>
    public bool NoContentLength { get; init; }

    /// <summary>When set with <see cref="StallAfterBytes"/>, the body pauses this long after that many bytes, then goes on.</summary>
    public TimeSpan? StallFor { get; init; }

    public long StallAfterBytes { get; init; }

    /// <summary>The first this many requests of each path the rule covers are answered with 503.</summary>
    public int FailFirst { get; init; }

    /// <summary>When set, the body goes out at about this many bytes a second, so that a person can watch a download.</summary>
    public long? BytesPerSecond { get; init; }

    public static HttpFault RangeIgnored { get; } = new() { IgnoreRange = true };

    public static HttpFault RangeNotSatisfiable { get; } = new() { NotSatisfiable = true };

    public static HttpFault Chunked { get; } = new() { NoContentLength = true };

    public static HttpFault ShortBody(long bytesSent) => new() { ShortBodyBytes = bytesSent };

    public static HttpFault Stall(long afterBytes, TimeSpan duration) => new() { StallAfterBytes = afterBytes, StallFor = duration };

    public static HttpFault Unavailable(int firstRequests) => new() { FailFirst = firstRequests };

    public static HttpFault Paced(long bytesPerSecond) => new() { BytesPerSecond = bytesPerSecond };
}
