namespace Platform.Scripting;

/// <summary>A script error: the message with its position, where it happened and the script's stack.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message, string? traceback = null, string? chunkName = null, int line = 0, Exception? innerException = null)
        : base(message, innerException)
    {
        Traceback = traceback ?? string.Empty;
        ChunkName = chunkName;
        Line = line;
    }

    /// <summary>The script's stack at the error ("stack traceback:" and one line a level); empty for load errors.</summary>
    public string Traceback { get; }

    /// <summary>The chunk of the innermost script frame at the error, as the chunk was named; null when unknown.</summary>
    public string? ChunkName { get; }

    /// <summary>The line in <see cref="ChunkName"/>; 0 when unknown.</summary>
    public int Line { get; }

    public override string ToString() =>
        Traceback.Length == 0 ? base.ToString() : Message + Environment.NewLine + Traceback + Environment.NewLine + base.ToString();
}
