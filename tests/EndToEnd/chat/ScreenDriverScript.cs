/*
 * Holds a Lua driver that steps the chat screen through a fixed sequence, one step per frame, and
 * logs what each step left on show. A frame counter in Update picks the step, and report lays the
 * text out again in the label's rectangle and compares the bounds. ChatScreenEndToEndTests packs
 * the source under File, names Module as the driver and matches the logged labels and line
 * numbers.
 */
namespace EndToEnd.Chat;

/// <summary>
/// The script module that checks the demo's chat screen in the screen test (module Lua.Test.ScreenDriver):
/// it fills the history with short and long lines, lays the shown text out as the renderer does and
/// reports whether it stays inside the history box, scrolls back and forward, overfills the input line,
/// and quits.
/// </summary>
internal static class ScreenDriverScript
{
    public const string Module = "Lua.Test.ScreenDriver";

    public const string File = "lua/Test/ScreenDriver.lua";

    /// <summary>History lines the driver adds.</summary>
    public const int Count = 60;

    /// <summary>
    /// Each report is logged one frame after the change it describes, before the next change is
    /// made, so reordering the steps alters what the labels mean. Every tenth line is long: 12
    /// times 33 characters plus 200 x's, a run with no space to wrap at. The bounds may pass the
    /// rectangle by 0.5 on each side, which absorbs rounding. The newest line is the text after the
    /// last line break in the label, so a wrapped line still counts as one. The final step reads
    /// the field straight after setting 250 characters, without waiting a frame.
    /// </summary>
    public const string Source = """
        local Driver = {}
        local demo
        local frame = 0

        -- Whether the text as drawn in the label's rectangle stays inside it, and the newest line shown.
        local function report(what)
            local screen = demo.screen
            local rect = screen.log.SceneObject.Transform:GetScreenRect()
            local settings = Engine.Text.TextLayoutSettings()
            settings.Wrap = true
            local layout = Engine.Text.TextLayout.Layout(screen.log.Content, Engine.Rendering.Font.Default,
                screen.log.FontSize, rect, screen.log.Alignment, settings)
            local b = layout.Bounds
            local inside = b.X >= rect.X - 0.5 and b.Y >= rect.Y - 0.5
                and b.X + b.Width <= rect.X + rect.Width + 0.5 and b.Y + b.Height <= rect.Y + rect.Height + 0.5
            local newest = screen.log.Content:match('([^\n]*)$')
            Debugger.Log('driver: ' .. what .. ': inside ' .. tostring(inside) .. ', ' .. layout.Lines.Count
                .. ' drawn lines, newest "' .. newest .. '", more "' .. screen.more.Content .. '"', true)
        end

        function Driver.Start(chatDemo)
            demo = chatDemo
        end

        function Driver.Update()
            frame = frame + 1
            local screen = demo.screen
            if frame == 2 then
                for i = 1, 60 do
                    if i % 10 == 0 then
                        screen:AddLine('[' .. i .. '] ' .. string.rep('a long line wraps inside the box ', 12) .. string.rep('x', 200))
                    else
                        screen:AddLine('[' .. i .. '] short')
                    end
                end
            elseif frame == 3 then
                report('filled')
                screen:Scroll(15)
            elseif frame == 4 then
                report('scrolled back 15')
                screen:Scroll(-10)
            elseif frame == 5 then
                report('forward 10')
                screen:AddLine('[61] short')
            elseif frame == 6 then
                report('a line came while scrolled back')
                screen:Scroll(-1000)
            elseif frame == 7 then
                report('back to the newest')
                screen:AddLine('[62] ' .. string.rep('y', 5000))
            elseif frame == 8 then
                report('one line taller than the box')
                screen.field.Content = string.rep('z', 250)
                Debugger.Log('driver: input of ' .. utf8.len(screen.field.Content) .. ' characters, note "' .. screen.note.Content .. '"', true)
                Engine.Application.Quit()
            end
        end

        return Driver
        """;
}
