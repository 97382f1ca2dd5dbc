namespace Platform.Scripting;

/// <summary>
/// Finds the chunk of a required module by its name ("a.b.c"), or returns null when it has none.
/// </summary>
public delegate ScriptChunk? ScriptModuleSource(string moduleName);
