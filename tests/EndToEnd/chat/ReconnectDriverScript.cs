/*
 * Holds a Lua driver whose events and per-frame Update share a few locals to follow a chat client
 * through lost and regained logins. Until the first login, Update records each change of the
 * status line and submits one line while the chat is waiting. The online handler submits the input
 * again at login 1 and sends a numbered message at later logins. The echo of that message sets a
 * flag, and Update quits once the flag is set and the room has left its handshake and ping states.
 */
namespace EndToEnd.Chat;

/// <summary>
/// The script module that drives the demo chat in the reconnect test (module Lua.Test.ReconnectDriver): it
/// records what the status line showed before the first login, presses Enter on a typed line while there is
/// no server, presses it again once logged in, and after a later login says "driver back N" and quits when
/// that has come back and the room exchange has ended.
/// </summary>
internal static class ReconnectDriverScript
{
    public const string Module = "Lua.Test.ReconnectDriver";

    /// <summary>
    /// The path mirrors the module name: Lua.Test.ReconnectDriver is found at
    /// lua/Test/ReconnectDriver.lua, so the two change together.
    /// </summary>
    public const string File = "lua/Test/ReconnectDriver.lua";

    /// <summary>
    /// The prefix function cuts a language text before its first "{", so a status matches whatever
    /// values were filled in; the plain flag of find keeps pattern characters in the text literal.
    /// The echo must carry the current login count: after login 3, a late "driver back 2" is
    /// ignored. Update clears the flag before logging, so the room's result is written once for
    /// each echo. A status is stored when it differs from the last one stored, so a state that
    /// returns later is counted again.
    /// </summary>
    public const string Source = """
        local Language = require 'Lua.Core.Language'

        local Driver = {}
        local demo
        local statuses = {}
        local logins = 0
        local typed = false
        local back = false

        local function prefix(key)
            return (Language.Get(key):match('^[^{]*'))
        end

        function Driver.Start(chatDemo)
            demo = chatDemo
            local chat = chatDemo.chat
            chat:On('online', function()
                logins = logins + 1
                local screen = demo.screen
                Debugger.Log('driver: online ' .. logins .. ', note "' .. screen.note.Content .. '"', true)
                if logins == 1 then
                    local connecting, lost = 0, 0
                    for _, status in ipairs(statuses) do
                        if status:find(prefix('DEMO_CHAT_STATE_CONNECTING'), 1, true) then
                            connecting = connecting + 1
                        end
                        if status:find(prefix('DEMO_CHAT_STATE_LOST_WAITING'), 1, true)
                            or status:find(prefix('DEMO_CHAT_STATE_RECONNECTING'), 1, true) then
                            lost = lost + 1
                        end
                    end
                    Debugger.Log('driver: before the first login ' .. #statuses .. ' statuses, ' .. connecting
                        .. ' connecting, ' .. lost .. ' lost, ' .. #screen.lines .. ' history lines', true)
                    screen:Submit(screen.field.Content)
                    Debugger.Log('driver: after Enter online the input holds "' .. screen.field.Content .. '"', true)
                else
                    chat:Send('driver back ' .. logins)
                end
            end)
            chat:On('offline', function()
                Debugger.Log('driver: offline, status "' .. demo.screen.status.Content .. '"', true)
            end)
            chat:On('chat', function(message)
                if message.text == 'driver back ' .. logins and logins > 1 then
                    Debugger.Log('driver: history "' .. table.concat(demo.screen.lines, '" "') .. '"', true)
                    back = true
                end
            end)
        end

        function Driver.Update()
            local screen = demo.screen
            local room = demo.room
            if back and room ~= nil and room.state ~= 'handshake' and room.state ~= 'ping' then
                back = false
                Debugger.Log('driver: room after the last login ' .. room.state .. ', status "' .. screen.status.Content .. '"', true)
                Engine.Application.Quit()
            end
            if logins == 0 and screen.status.Content ~= statuses[#statuses] then
                statuses[#statuses + 1] = screen.status.Content
            end
            if not typed and logins == 0 and demo.chat.state == 'waiting' then
                typed = true
                screen.field.Content = 'kept line'
                screen:Submit(screen.field.Content)
                Debugger.Log('driver: Enter while offline: input "' .. screen.field.Content .. '", note "' .. screen.note.Content .. '"', true)
            end
        end

        return Driver
        """;
}
