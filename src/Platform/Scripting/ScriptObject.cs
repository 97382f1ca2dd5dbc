using KeraLua;

namespace Platform.Scripting;

/// <summary>A script table (or object) held from C#: its members read by name, through its metatable.</summary>
public sealed class ScriptObject : ScriptReference
{
    internal ScriptObject(ScriptVm vm, int reference)
        : base(vm, reference)
    {
    }

    /// <summary>The member function of that name, or null when the object has none.</summary>
    public ScriptFunction? GetFunction(string name)
    {
        Vm.EnsureUsable();
        var state = Vm.RawState;
        int top = state.GetTop();
        try
        {
            return Vm.PushField(Reference, name) && state.Type(-1) == LuaType.Function
                ? new ScriptFunction(Vm, Vm.Reference(-1))
                : null;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>The member function of that name as a delegate, or null when the object has none.</summary>
    public TDelegate? GetDelegate<TDelegate>(string name) where TDelegate : Delegate => GetFunction(name)?.ToDelegate<TDelegate>();

    /// <summary>The member's value as a C# method receiving it would see it (null when missing).</summary>
    public object? GetValue(string name)
    {
        Vm.EnsureUsable();
        var state = Vm.RawState;
        int top = state.GetTop();
        try
        {
            return Vm.PushField(Reference, name) ? Vm.ReadObject(-1) : null;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>The element at an integer key (a list's first is 1) as a C# method receiving it would see it (null when missing).</summary>
    public object? GetValue(long index)
    {
        Vm.EnsureUsable();
        var state = Vm.RawState;
        int top = state.GetTop();
        try
        {
            return Vm.PushElement(Reference, index) ? Vm.ReadObject(-1) : null;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Sets a member without metamethods.</summary>
    public void SetValue(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Vm.EnsureUsable();
        var state = Vm.RawState;
        int top = state.GetTop();
        try
        {
            Vm.PushReference(Reference);
            if (state.Type(-1) != LuaType.Table)
                throw new InvalidOperationException("Only a script table takes new members.");
            state.PushString(name);
            Vm.PushObject(value);
            state.RawSet(-3);
        }
        finally
        {
            state.SetTop(top);
        }
    }
}
