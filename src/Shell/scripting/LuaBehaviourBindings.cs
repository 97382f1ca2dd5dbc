using Platform.Scripting;

namespace Shell.Scripting;


/// <summary>
/// The script methods a component has bound from its script object, kept so that they can be released
/// together when the component drops them.
/// </summary>
internal sealed class LuaBehaviourBindings
{
    private readonly List<ScriptFunction> _functions = [];

    /// <summary>True when the host has a virtual machine and <paramref name="luaObj"/>, if any, lives in it.</summary>
    public static bool CanCall(ScriptObject? luaObj) =>
        LuaManager.Instance.luaenv is { IsDisposed: false } vm && (luaObj is null || ReferenceEquals(luaObj.Vm, vm));

    /// <summary>The member function <paramref name="name"/> of the object as a delegate, or null when the object has none.</summary>
    public T? Bind<T>(ScriptObject luaObj, string name)
        where T : Delegate
    {
        var function = luaObj.GetFunction(name);
        if (function is null)
        {
            return null;
        }

        _functions.Add(function);
        return function.ToDelegate<T>();
    }

    /// <summary>Releases every bound function; the delegates made from them must be dropped too.</summary>
    public void Drop()
    {
        foreach (var function in _functions)
        {
            function.Dispose();
        }

        _functions.Clear();
    }
}
