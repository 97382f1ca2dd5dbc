namespace Platform.Tests.Scripting;

/// <summary>The binding tests that count calls in <see cref="SampleApi"/>'s statics run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class SampleApiCollection
{
    public const string Name = "SampleApi statics";
}
