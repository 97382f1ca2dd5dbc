namespace Packer.Tests.Packing;

/// <summary>Tests that point the client's process-wide install package reader somewhere run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SequentialCollection
{
    public const string Name = "Sequential";
}
