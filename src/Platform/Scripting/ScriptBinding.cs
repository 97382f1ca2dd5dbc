namespace Platform.Scripting;

/// <summary>
/// A member's direct call from a script: reads its arguments from the frame, calls the member and pushes its
/// results (the count returned), or returns <see cref="ScriptCallFrame.NotHandled"/> when the arguments are not
/// ones it converts itself, and the reflection binding makes the call instead.
/// </summary>
public delegate int ScriptBinding(ScriptCallFrame frame);
