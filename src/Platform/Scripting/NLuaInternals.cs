using System.Reflection;
using LuaState = KeraLua.Lua;

namespace Platform.Scripting;

/// <summary>
/// The calls and the object table of NLua's object translator that a direct binding needs to read and push
/// objects and to raise a .NET exception as the reflection binding does. They are not public; bound once,
/// checked at start.
/// </summary>
internal static class NLuaInternals
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    internal static readonly Func<NLua.Lua, NLua.ObjectTranslator> TranslatorOf =
        typeof(NLua.Lua).GetProperty("Translator", Flags)?.GetMethod?.CreateDelegate<Func<NLua.Lua, NLua.ObjectTranslator>>()
        ?? throw Missing("Lua.Translator");

    // The translator's objects by the number each object's userdata block holds.
    private static readonly FieldInfo ObjectsField =
        typeof(NLua.ObjectTranslator).GetField("_objects", Flags) is { FieldType: var type } field && type == typeof(Dictionary<int, object>)
            ? field
            : throw Missing("ObjectTranslator._objects");

    internal static Dictionary<int, object> ObjectsOf(NLua.ObjectTranslator translator) => (Dictionary<int, object>)ObjectsField.GetValue(translator)!;

    internal static readonly Func<NLua.ObjectTranslator, LuaState, int, object?> GetRawNetObject =
        Bind<Func<NLua.ObjectTranslator, LuaState, int, object?>>("GetRawNetObject", typeof(LuaState), typeof(int));

    internal static readonly Action<NLua.ObjectTranslator, LuaState, object?> Push =
        Bind<Action<NLua.ObjectTranslator, LuaState, object?>>("Push", typeof(LuaState), typeof(object));

    internal static readonly Action<NLua.ObjectTranslator, LuaState, object> ThrowError =
        Bind<Action<NLua.ObjectTranslator, LuaState, object>>("ThrowError", typeof(LuaState), typeof(object));

    private static T Bind<T>(string name, params Type[] parameters) where T : Delegate =>
        typeof(NLua.ObjectTranslator).GetMethod(name, Flags, parameters)?.CreateDelegate<T>() ?? throw Missing("ObjectTranslator." + name);

    private static InvalidOperationException Missing(string member) =>
        new($"NLua's {member} is missing: the direct bindings need the NLua version the project pins.");
}
