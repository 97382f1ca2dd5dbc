using System.Reflection;
using System.Text.RegularExpressions;
using LuaState = KeraLua.Lua;

namespace Platform.Scripting;

/// <summary>Conversions between script errors and .NET exceptions.</summary>
internal static partial class ScriptErrors
{
    /// <summary>Raises a script error with the caller's position; never returns (the Lua error unwinds).</summary>
    internal static int Raise(LuaState state, string message, int level = 1)
    {
        state.Where(level);
        state.PushString(message);
        state.Concat(2);
        return state.Error();
    }

    internal static string Describe(Exception exception)
    {
        while (exception is TargetInvocationException { InnerException: { } inner })
            exception = inner;
        return exception is NLua.Exceptions.LuaException or ScriptException
            ? exception.Message
            : exception.GetType().Name + ": " + exception.Message;
    }

    /// <summary>An exception for a message that may begin with "chunk:line:", as Lua writes positions.</summary>
    internal static ScriptException FromMessage(string message, string traceback, Exception? inner = null)
    {
        var match = PositionPattern().Match(message);
        return match.Success
            ? new ScriptException(message, traceback, match.Groups[1].Value, int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), inner)
            : new ScriptException(message, traceback, null, 0, inner);
    }

    /// <summary>Chunk names of the binding's own Lua helpers; error positions skip their frames.</summary>
    internal const string BindingChunkPrefix = "=[binding]";

    /// <summary>The .NET exception carried by a script error object, if any.</summary>
    internal static Exception? InnerOf(object? errorObject) => errorObject switch
    {
        NLua.Exceptions.LuaScriptException { IsNetException: true, InnerException: { } inner } => inner,
        Exception exception => exception,
        _ => null,
    };

    /// <summary>The message of an error object NLua raised for a .NET exception: its position and the exception.</summary>
    internal static string? MessageOf(object? errorObject, Exception? inner) => errorObject switch
    {
        NLua.Exceptions.LuaScriptException script when inner is not null => script.Source + " " + Describe(inner),
        NLua.Exceptions.LuaScriptException script => script.Source + " " + script.Message,
        Exception exception => Describe(exception),
        _ => null,
    };

    [GeneratedRegex(@"^(.+?):(\d+): ")]
    private static partial Regex PositionPattern();
}
