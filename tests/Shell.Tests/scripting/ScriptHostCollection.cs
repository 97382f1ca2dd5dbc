namespace Shell.Tests.Scripting;

/// <summary>Tests of the script host and the launch share the engine loop, the logging facility and the host, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptHostCollection
{
    public const string Name = "script host and launch";
}
