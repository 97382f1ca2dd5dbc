/*
 * Holds a Lua module as text, which the chat end-to-end test packs into the demo at File and names
 * by Module in the server settings. Driver.Start hooks the chat events: it sends its lines on
 * login and checks the numbers of incoming ones. Driver.Update waits until both directions are
 * complete and the room has left its handshake and ping states, then sends "driver done" once. The
 * test aborts the session on that line, and the offline event makes the client quit.
 */
namespace EndToEnd.Chat;

/// <summary>The script module that drives the demo chat in the end-to-end test (module Lua.Test.ChatDriver).</summary>
internal static class ChatDriverScript
{
    /// <summary>
    /// The dotted name mirrors the path in File, so the two change together.
    /// </summary>
    public const string Module = "Lua.Test.ChatDriver";

    public const string File = "lua/Test/ChatDriver.lua";

    /// <summary>Lines each way.</summary>
    public const int Count = 100;

    public const string Source = """
        -- Drives the demo chat in the end-to-end test: once logged in it sends 100 lines "c2s N", checks that the
        -- peer's 100 lines "s2c N" and its own 100 lines come back each once and in order, waits for the room
        -- exchange, says "driver done", and quits when it hears that the server dropped the connection.

        local Driver = {}

        local Count = 100
        local demo
        local due = { peer = 1, own = 1 }
        local faults = 0
        local doneSent = false

        local function check(kind, n)
            if n ~= due[kind] then
                faults = faults + 1
                Debugger.LogWarning('driver: ' .. kind .. ' line ' .. tostring(n) .. ' came where ' .. due[kind] .. ' was due')
            else
                due[kind] = n + 1
            end
        end

        function Driver.Start(chatDemo)
            demo = chatDemo
            local chat = chatDemo.chat
            chat:On('online', function()
                for i = 1, Count do
                    chat:Send('c2s ' .. i)
                end
                Debugger.Log('driver: sent ' .. Count .. ' lines', true)
            end)
            chat:On('chat', function(message)
                local kind, n = message.text:match('^(%w+) (%d+)$')
                n = tonumber(n)
                if kind == 's2c' and message.user_name == 'peer' then
                    check('peer', n)
                elseif kind == 'c2s' and message.user_name == chatDemo.settings.user then
                    check('own', n)
                end
            end)
            chat:On('offline', function(reason)
                Debugger.Log('driver: heard that the connection is gone (' .. reason .. ')', true)
                Engine.Application.Quit()
            end)
        end

        function Driver.Update()
            local room = demo.room
            if doneSent or due.peer <= Count or due.own <= Count or room == nil
                or room.state == 'handshake' or room.state == 'ping' then
                return
            end
            doneSent = true
            Debugger.Log('driver: ' .. (due.peer - 1) .. ' peer lines and ' .. (due.own - 1) .. ' own lines in order, '
                .. faults .. ' faults; room ' .. room.state, true)
            demo.chat:Send('driver done')
        end

        return Driver
        """;
}
