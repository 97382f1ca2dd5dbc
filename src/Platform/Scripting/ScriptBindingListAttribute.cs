namespace Platform.Scripting;

/// <summary>
/// Marks the class that lists what the scripts reach: its static lists of types are read at build time and
/// each listed method gets a direct binding (<see cref="ScriptBinding"/>), emitted into the class as
/// <c>RegisterBindings(ScriptVm)</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ScriptBindingListAttribute : Attribute
{
}
