/*
 * Supplies the typed objects that script delegates of zero to four arguments are bound to. For
 * picks a class by argument count and by whether there is a result, then closes it over the
 * delegate's types; ScriptDelegates calls its Create for each script function and binds the
 * delegate to Invoke. Each Invoke follows one order: begin with the argument count, push the
 * arguments from left to right, then end with the same count. The only state an instance holds is
 * its ScriptFunction.
 */
namespace Platform.Scripting;

/// <summary>
/// The calls behind script delegates of up to four arguments without a params array: a delegate is bound to
/// the <c>Invoke</c> method of one of these, closed over its argument and result types, so that each call is
/// plain compiled code (the arguments pushed by their static types, the result read as the return type). Each
/// is made through its <c>Create</c>, bound once as a factory, not through its constructor by reflection.
/// </summary>
internal static class ScriptDelegateCalls
{
    /// <summary>
    /// ScriptDelegates compares parameter counts with this before calling For and assumes a
    /// non-null answer, so raising it also needs new classes and switch arms. A delegate with five
    /// arguments is compiled from an expression tree instead.
    /// </summary>
    internal const int MaxArguments = 4;

    /// <summary>The call for a delegate of these argument types and result (void for none), or null when there is none.</summary>
    internal static Type? For(Type[] arguments, Type result)
    {
        // Void cannot be a generic type argument, so it selects a separate family of classes
        // instead of standing in for TResult.
        bool isVoid = result == typeof(void);
        Type? open = (arguments.Length, isVoid) switch
        {
            (0, true) => typeof(VoidCall),
            (0, false) => typeof(ResultCall<>),
            (1, true) => typeof(VoidCall<>),
            (1, false) => typeof(ResultCall<,>),
            (2, true) => typeof(VoidCall<,>),
            (2, false) => typeof(ResultCall<,,>),
            (3, true) => typeof(VoidCall<,,>),
            (3, false) => typeof(ResultCall<,,,>),
            (4, true) => typeof(VoidCall<,,,>),
            (4, false) => typeof(ResultCall<,,,,>),
            _ => null,
        };
        // Reached for five or more arguments, where the switch has no arm.
        if (open is null)
            return null;
        // The result type goes last, matching the declarations: arguments (int, string) with
        // result bool give ResultCall<int, string, bool>. VoidCall without arguments is not
        // generic, and MakeGenericType would throw on it, so it is returned as it is.
        return open.IsGenericTypeDefinition ? open.MakeGenericType(isVoid ? arguments : [.. arguments, result]) : open;
    }

    internal sealed class VoidCall(ScriptFunction function)
    {
        /// <summary>
        /// ScriptDelegates finds this method by name on whichever class For returned and binds it
        /// as a Func&lt;ScriptFunction, object&gt;, so all the classes must keep the same name and
        /// signature.
        /// </summary>
        public static object Create(ScriptFunction function) => new VoidCall(function);

        /// <summary>
        /// Looked up by the name "Invoke" among public methods; its parameters and return type must
        /// fit the delegate type, or binding fails.
        /// </summary>
        public void Invoke()
        {
            function.BeginDelegateCall(0);
            function.EndDelegateCallVoid(0);
        }
    }

    internal sealed class ResultCall<TResult>(ScriptFunction function)
    {
        public static object Create(ScriptFunction function) => new ResultCall<TResult>(function);

        /// <summary>
        /// With an unconstrained TResult the question mark adds no Nullable wrapper:
        /// ResultCall&lt;int&gt; returns a plain int, as a delegate returning int requires.
        /// </summary>
        public TResult? Invoke()
        {
            function.BeginDelegateCall(0);
            return function.EndDelegateCall<TResult>(0);
        }
    }

    internal sealed class VoidCall<T1>(ScriptFunction function)
    {
        public static object Create(ScriptFunction function) => new VoidCall<T1>(function);

        public void Invoke(T1 a1)
        {
            function.BeginDelegateCall(1);
            // The type argument is inferred from a1, so the push is chosen by the declared type T1
            // and not by the runtime type of the value. Positions start at 0, while the count
            // passed to begin and end is 1.
            function.PushDelegateArgument(a1, 0);
            function.EndDelegateCallVoid(1);
        }
    }

    internal sealed class ResultCall<T1, TResult>(ScriptFunction function)
    {
        public static object Create(ScriptFunction function) => new ResultCall<T1, TResult>(function);

        public TResult? Invoke(T1 a1)
        {
            function.BeginDelegateCall(1);
            function.PushDelegateArgument(a1, 0);
            // TResult has to be written out, since no parameter mentions it for the compiler to
            // infer it from.
            return function.EndDelegateCall<TResult>(1);
        }
    }

    internal sealed class VoidCall<T1, T2>(ScriptFunction function)
    {
        public static object Create(ScriptFunction function) => new VoidCall<T1, T2>(function);

        public void Invoke(T1 a1, T2 a2)
        {
            function.BeginDelegateCall(2);
            function.PushDelegateArgument(a1, 0);
            // Lua matches arguments to parameters by stack order, so swapping these pushes would
            // swap what the script receives.
            function.PushDelegateArgument(a2, 1);
            function.EndDelegateCallVoid(2);
        }
    }

    internal sealed class ResultCall<T1, T2, TResult>(ScriptFunction function)
    {
        public static object Create(ScriptFunction function) => new ResultCall<T1, T2, TResult>(function);

        public TResult? Invoke(T1 a1, T2 a2)
        {
            function.BeginDelegateCall(2);
            function.PushDelegateArgument(a1, 0);
            function.PushDelegateArgument(a2, 1);
            return function.EndDelegateCall<TResult>(2);
        }
    }

    internal sealed class VoidCall<T1, T2, T3>(ScriptFunction function)
    {
        public static object Create(ScriptFunction function) => new VoidCall<T1, T2, T3>(function);

        public void Invoke(T1 a1, T2 a2, T3 a3)
        {
            function.BeginDelegateCall(3);
            function.PushDelegateArgument(a1, 0);
            function.PushDelegateArgument(a2, 1);
            function.PushDelegateArgument(a3, 2);
            function.EndDelegateCallVoid(3);
        }
    }

    /// <summary>
    /// Has four type parameters for three arguments, because the result takes the last one.
    /// </summary>
    internal sealed class ResultCall<T1, T2, T3, TResult>(ScriptFunction function)
    {
        public static object Create(ScriptFunction function) => new ResultCall<T1, T2, T3, TResult>(function);

        public TResult? Invoke(T1 a1, T2 a2, T3 a3)
        {
            function.BeginDelegateCall(3);
            function.PushDelegateArgument(a1, 0);
            function.PushDelegateArgument(a2, 1);
            function.PushDelegateArgument(a3, 2);
            return function.EndDelegateCall<TResult>(3);
        }
    }

    internal sealed class VoidCall<T1, T2, T3, T4>(ScriptFunction function)
    {
        public static object Create(ScriptFunction function) => new VoidCall<T1, T2, T3, T4>(function);

        public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
        {
            function.BeginDelegateCall(4);
            function.PushDelegateArgument(a1, 0);
            function.PushDelegateArgument(a2, 1);
            function.PushDelegateArgument(a3, 2);
            function.PushDelegateArgument(a4, 3);
            function.EndDelegateCallVoid(4);
        }
    }

    /// <summary>
    /// The largest shape: a Func&lt;int, int, int, int, bool&gt; closes this class with four int
    /// arguments and TResult as bool.
    /// </summary>
    internal sealed class ResultCall<T1, T2, T3, T4, TResult>(ScriptFunction function)
    {
        public static object Create(ScriptFunction function) => new ResultCall<T1, T2, T3, T4, TResult>(function);

        public TResult? Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
        {
            function.BeginDelegateCall(4);
            function.PushDelegateArgument(a1, 0);
            function.PushDelegateArgument(a2, 1);
            function.PushDelegateArgument(a3, 2);
            // The last position is 3, one less than the count of 4 given to begin and end.
            function.PushDelegateArgument(a4, 3);
            return function.EndDelegateCall<TResult>(4);
        }
    }
}
