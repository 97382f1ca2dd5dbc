namespace Shell.Tests.Resources;

/// <summary>Tests that point the process-wide install package and expansion file readers somewhere run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InstallPackageCollection
{
    public const string Name = "InstallPackage";
}
