namespace DevServer.Http;

/// <summary>What a Range header asks of a file.</summary>
public enum RangeRequestKind
{
    /// <summary>The whole file (no range, or one that is not served).</summary>
    Whole,

    /// <summary>One range inside the file.</summary>
    Partial,

    /// <summary>A range that lies beyond the file.</summary>
    Unsatisfiable,
}
