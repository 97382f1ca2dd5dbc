namespace EndToEnd.Download;

/// <summary>
/// The script module that opens the demo's optional-download screen (module Lua.Test.DownloadDriver),
/// logs what its bar and status line show while the download runs, and quits once the resource is shown
/// or the download has failed.
/// </summary>
internal static class DownloadDriverScript
{
    public const string Module = "Lua.Test.DownloadDriver";

    public const string File = "lua/Test/DownloadDriver.lua";

    public const string Source = """
        local DownloadScreen = require 'Lua.UI.DownloadScreen'
        local Driver = {}
        local frame, last = 0, nil

        function Driver.Start(chatDemo) end

        function Driver.Update()
            frame = frame + 1
            if frame == 2 then
                DownloadScreen.Open()
            elseif frame > 2 then
                local state = DownloadScreen.State()
                local seen = state.status.Content .. ' | ' .. state.message.Content
                if seen ~= last then
                    last = seen
                    Debugger.Log('driver: ' .. seen:gsub('\n', ' / '), true)
                end
                if state.task == nil then
                    Engine.Application.Quit()
                end
            end
        end

        return Driver
        """;
}
