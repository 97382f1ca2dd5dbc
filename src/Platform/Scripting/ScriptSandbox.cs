/*
 * Holds the Lua sources a script VM runs while it is being built, and runs the first, which
 * narrows the global environment. The ScriptVm constructor calls Apply before it loads the message
 * handler and the lookup helper, so the handler captures traceback and getinfo from the reduced
 * debug table, which must keep both. ScriptVm.TakeError reads the handler's result by position, so
 * the order of its five fields must match there.
 */
using System.Text;
using KeraLua;

namespace Platform.Scripting;

/// <summary>
/// Cuts the standard libraries down to what scripts may use: no processes, files, environment, native
/// libraries, binary chunks from scripts or debug hooks; <c>require</c> goes to the preload table and then to
/// the host's module searcher.
/// </summary>
internal static class ScriptSandbox
{
    /// <summary>
    /// Reduced libraries go into the globals and into package.loaded, because require returns the
    /// latter. Searchers are removed from the end so the list stays a sequence; slot 1 remains and
    /// the chunk's argument takes slot 2. The load wrapper replaces the requested mode with 't' and
    /// counts the extra arguments: with none the new chunk gets the usual globals, while an
    /// explicit nil is passed on as its environment.
    /// </summary>
    private const string Source = """
        local searcher = ...
        local function keep(library, names)
          local kept = {}
          for _, name in ipairs(names) do kept[name] = library[name] end
          return kept
        end
        local safeOs = keep(os, { 'clock', 'date', 'time', 'difftime' })
        local safeDebug = keep(debug, { 'traceback', 'getinfo' })
        os, debug, io = safeOs, safeDebug, nil
        package.loaded.os, package.loaded.debug, package.loaded.io = safeOs, safeDebug, nil
        dofile, loadfile = nil, nil
        package.loadlib, package.searchpath = nil, nil
        package.path, package.cpath = '', ''
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        searchers[2] = searcher
        local rawload, select = load, select
        load = function(chunk, name, mode, ...)
          if select('#', ...) == 0 then return rawload(chunk, name, 't') end
          return rawload(chunk, name, 't', (...))
        end
        """;

    /// <summary>The message handler of every protected call: message, traceback, chunk, line, error object.</summary>
    internal const string MessageHandlerSource = """
        local traceback, getinfo, type, tostring, pcall, sub = debug.traceback, debug.getinfo, type, tostring, pcall, string.sub
        local binding = '=[binding]'
        return function(e)
          local message = e
          if type(e) ~= 'string' then
            local ok, text = pcall(tostring, e)
            message = ok and type(text) == 'string' and text or ('(error object is a ' .. type(e) .. ' value)')
          end
          local chunk, line
          local level = 2
          while true do
            local info = getinfo(level, 'Sl')
            if not info then break end
            local source = info.source
            if info.currentline and info.currentline > 0 and sub(source, 1, #binding) ~= binding then
              local first = sub(source, 1, 1)
              if first == '@' or first == '=' then chunk = sub(source, 2) else chunk = info.short_src end
              line = info.currentline
              break
            end
            level = level + 1
          end
          return { message, traceback(nil, 2), chunk, line, e }
        end
        """;

    /// <summary>Reads value[k1][k2]... through metatables, nil as soon as a step is not indexable.</summary>
    internal const string LookupSource = """
        local type, select = type, select
        return function(value, ...)
          for i = 1, select('#', ...) do
            local kind = type(value)
            if kind ~= 'table' and kind ~= 'userdata' then return nil end
            value = value[(select(i, ...))]
          end
          return value
        end
        """;

    internal static void Apply(ScriptVm vm, LuaFunction searcher)
    {
        var state = vm.RawState;
        // The name starts with the prefix the message handler skips, so frames of functions
        // defined here, such as the load wrapper, are not reported as a script error's position.
        if (state.LoadBuffer(Encoding.UTF8.GetBytes(Source), ScriptErrors.BindingChunkPrefix + " sandbox", "t") != LuaStatus.OK)
            throw new InvalidOperationException("Sandbox failed to load: " + state.ToString(-1, false));
        // Pushed above the loaded chunk, the searcher becomes its only argument.
        LuaErrorGuard.Push(state, searcher);
        // The last 0 means no message handler, since none is loaded yet.
        if (state.PCall(1, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Sandbox failed: " + state.ToString(-1, false));
    }
}
