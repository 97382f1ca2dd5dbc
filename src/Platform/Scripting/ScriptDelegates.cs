using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Engine;
using Engine.Core;

namespace Platform.Scripting;

/// <summary>
/// Builds delegates of any shape over script functions. Each delegate type gets one factory, once: up to four
/// arguments a delegate is bound to a call class of <see cref="ScriptDelegateCalls"/>, beyond that it is
/// compiled. Its delegates push each argument by its static type (no boxing for numbers and booleans,
/// strings as UTF-8, byte arrays as exact Lua strings, a params array spread) and read the first result
/// as the return type. A script error is reported by the protected call's handler; the delegate itself
/// has no managed try around its calls.
/// </summary>
internal static class ScriptDelegates
{
    [ProcessWide("a cache of compiled call wrappers; they never change")]
    private static readonly ConcurrentDictionary<Type, Func<ScriptFunction, Delegate>> Factories = new();

    private static readonly MethodInfo BeginCallMethod = Method(nameof(ScriptFunction.BeginCall));
    private static readonly MethodInfo PushMethod = Method(nameof(ScriptFunction.Push));
    private static readonly MethodInfo PushSpreadMethod = Method(nameof(ScriptFunction.PushSpread));
    private static readonly MethodInfo EndCallVoidMethod = Method(nameof(ScriptFunction.EndCallVoid));
    private static readonly MethodInfo EndCallMethod = Method(nameof(ScriptFunction.EndCall));
    private static readonly MethodInfo BeginDelegateCallMethod = Method(nameof(ScriptFunction.BeginDelegateCall));
    private static readonly MethodInfo PushDelegateArgumentMethod = Method(nameof(ScriptFunction.PushDelegateArgument));
    private static readonly MethodInfo EndDelegateCallVoidMethod = Method(nameof(ScriptFunction.EndDelegateCallVoid));
    private static readonly MethodInfo EndDelegateCallMethod = Method(nameof(ScriptFunction.EndDelegateCall));
    private static readonly MethodInfo AbortCallMethod = typeof(ScriptVm).GetMethod(nameof(ScriptVm.AbortCall), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly PropertyInfo VmProperty = typeof(ScriptReference).GetProperty(nameof(ScriptReference.Vm))!;

    internal static Delegate Create(ScriptFunction function, Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        return Factories.GetOrAdd(delegateType, Compile)(function);
    }

    internal static void Prepare(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        Factories.GetOrAdd(delegateType, Compile);
    }

    private static Func<ScriptFunction, Delegate> Compile(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.GetMethod("Invoke") is not { } invoke)
            throw new ArgumentException($"{delegateType} is not a delegate type.", nameof(delegateType));
        var parameters = invoke.GetParameters();
        if (parameters.Any(IsSpread))
            return CompileSpread(delegateType, invoke);
        return parameters.Length <= ScriptDelegateCalls.MaxArguments && parameters.All(p => IsTypeArgument(p.ParameterType))
            && (invoke.ReturnType == typeof(void) || IsTypeArgument(invoke.ReturnType))
            ? BindCall(delegateType, invoke, parameters)
            : CompileFixed(delegateType, invoke);
    }

    private static bool IsTypeArgument(Type type) => !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.IsFunctionPointer && type != typeof(void);

    // A delegate over the Invoke of a call class closed over the delegate's types: plain compiled code.
    private static Func<ScriptFunction, Delegate> BindCall(Type delegateType, MethodInfo invoke, ParameterInfo[] parameters)
    {
        var callType = ScriptDelegateCalls.For([.. parameters.Select(p => p.ParameterType)], invoke.ReturnType)!;
        var create = callType.GetMethod(nameof(ScriptDelegateCalls.VoidCall.Create))!.CreateDelegate<Func<ScriptFunction, object>>();
        var callInvoke = callType.GetMethod("Invoke")!;
        return function => Delegate.CreateDelegate(delegateType, create(function), callInvoke);
    }

    private static bool IsSpread(ParameterInfo parameter) =>
        parameter.ParameterType == typeof(object[]) && parameter.IsDefined(typeof(ParamArrayAttribute));

    // A fixed number of arguments: the error path is the protected call's (the handler reports, the call pops
    // what it left), so the body is straight calls without a managed try around them.
    private static Func<ScriptFunction, Delegate> CompileFixed(Type delegateType, MethodInfo invoke)
    {
        var function = Expression.Parameter(typeof(ScriptFunction), "function");
        var parameters = invoke.GetParameters();
        var arguments = new ParameterExpression[parameters.Length];
        var count = Expression.Constant(parameters.Length);
        var body = new List<Expression> { Expression.Call(function, BeginDelegateCallMethod, count) };
        for (int i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            if (parameter.ParameterType.IsByRef)
                throw new NotSupportedException($"{delegateType}: script delegates take no ref or out parameters.");
            arguments[i] = Expression.Parameter(parameter.ParameterType, parameter.Name);
            body.Add(Expression.Call(function, PushDelegateArgumentMethod.MakeGenericMethod(parameter.ParameterType), arguments[i], Expression.Constant(i)));
        }

        var returnType = invoke.ReturnType;
        body.Add(returnType == typeof(void)
            ? Expression.Call(function, EndDelegateCallVoidMethod, count)
            : Expression.Call(function, EndDelegateCallMethod.MakeGenericMethod(returnType), count));

        var inner = Expression.Lambda(delegateType, Expression.Block(returnType, body), arguments);
        return Expression.Lambda<Func<ScriptFunction, Delegate>>(inner, function).Compile();
    }

    // A params array spreads into as many arguments as it holds: the stack top is taken and restored.
    private static Func<ScriptFunction, Delegate> CompileSpread(Type delegateType, MethodInfo invoke)
    {
        var function = Expression.Parameter(typeof(ScriptFunction), "function");
        var parameters = invoke.GetParameters();
        var arguments = new ParameterExpression[parameters.Length];
        var top = Expression.Variable(typeof(int), "top");
        var body = new List<Expression> { Expression.Assign(top, Expression.Call(function, BeginCallMethod)) };
        for (int i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            if (parameter.ParameterType.IsByRef)
                throw new NotSupportedException($"{delegateType}: script delegates take no ref or out parameters.");
            arguments[i] = Expression.Parameter(parameter.ParameterType, parameter.Name);
            bool spread = IsSpread(parameter);
            body.Add(spread
                ? Expression.Call(function, PushSpreadMethod, arguments[i])
                : Expression.Call(function, PushMethod.MakeGenericMethod(parameter.ParameterType), arguments[i]));
        }

        var returnType = invoke.ReturnType;
        body.Add(returnType == typeof(void)
            ? Expression.Call(function, EndCallVoidMethod, top)
            : Expression.Call(function, EndCallMethod.MakeGenericMethod(returnType), top));

        var failure = Expression.Parameter(typeof(Exception), "failure");
        var guarded = Expression.TryCatch(
            Expression.Block(returnType, body),
            Expression.Catch(failure, Expression.Block(
                Expression.Call(Expression.Property(function, VmProperty), AbortCallMethod, top),
                Expression.Rethrow(returnType))));

        var inner = Expression.Lambda(delegateType, Expression.Block(returnType, [top], guarded), arguments);
        return Expression.Lambda<Func<ScriptFunction, Delegate>>(inner, function).Compile();
    }

    private static MethodInfo Method(string name) =>
        typeof(ScriptFunction).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
}
