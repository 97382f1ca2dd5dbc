namespace Shell.Tests.Core;

/// <summary>Tests that touch the logging facility's process-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DebuggerCollection
{
    public const string Name = "Debugger state";
}
