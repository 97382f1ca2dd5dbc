namespace Platform.Scripting;

/// <summary>
/// A function the host writes against the script stack: reads its arguments from the frame, pushes its
/// results and returns how many it pushed. An exception it throws becomes a script error.
/// </summary>
public delegate int ScriptNativeFunction(ScriptCallFrame frame);
