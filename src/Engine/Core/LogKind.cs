namespace Engine;

/// <summary>Kinds of engine log message; the numbering is fixed because stored logs and hooks rely on it.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
