namespace Shell.Tests.Core;

/// <summary>Tests that reset and rewrite every process-wide static run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}
