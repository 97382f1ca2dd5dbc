/*
 * Drives the static Debugger through a table of modes and operations and checks every output of
 * each pair: console, log file, error file, hook and error callback. A test first puts Debugger in
 * the mode of its case, then captures the hook, runs one operation, flushes, and compares what
 * DebuggerScope recorded. Outputs that should stay silent are asserted too, so a message sent to
 * one place too many fails as well. Debugger's state is process-wide, hence the collection that is
 * not run in parallel.
 */
using Engine;

namespace Shell.Tests.Core;

[Collection(DebuggerCollection.Name)]
public sealed class DebuggerModeTests
{
    /// <summary>
    /// Editor and Files make the same Init call and differ in the editor flag; DriveLetter differs
    /// in the folder's form.
    /// </summary>
    public enum Mode
    {
        BeforeInit,
        Editor,
        DriveLetter,
        Files,
    }

    public enum Op
    {
        Log,
        Warning,
        Assertion,
        Error,
        Exception,
        Color,
    }

    /// <summary>What the hook receives: nothing, the message as given, or the formatted line.</summary>
    public enum HookText
    {
        None,
        Bare,
        Line,
    }

    /// <summary>
    /// One row of the table. A null Console means that nothing is printed, and ConsoleKind is then
    /// ignored; a null LogTag means that no log file is created.
    /// </summary>
    public sealed record Case(
        Mode Mode, Op Op, bool Write,
        string? Console, LogKind ConsoleKind,
        string? LogTag, bool ToError,
        HookText Hook, LogKind HookKind,
        bool Callback)
    {
        /// <summary>
        /// The test runner shows this text as the argument, which tells the rows apart in a report.
        /// </summary>
        public override string ToString() => $"{Mode} {Op} write={Write}";
    }

    private const string Message = "msg";
    /// <summary>
    /// Log wraps its message in green when it is to be written and in white when not; red is the
    /// colour that the LogColor case passes in.
    /// </summary>
    private const string Green = "<color=#00FF00FF>msg</color>";
    private const string White = "<color=#FFFFFFFF>msg</color>";
    private const string Red = "<color=#FF0000FF>msg</color>";

    /// <summary>
    /// Tags are padded to the 11 characters of [EXCEPTION], so the spaces count. An assertion
    /// reaches the hook but not the console. A written colour message in Files mode differs from a
    /// plain Log: its line goes to the file, but the hook gets the bare message.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        // Before Init: console with colour tags, no error callback yet.
        new Case(Mode.BeforeInit, Op.Log, false, White, LogKind.Log, null, false, HookText.Bare, LogKind.Log, false),
        new Case(Mode.BeforeInit, Op.Log, true, Green, LogKind.Log, null, false, HookText.Bare, LogKind.Log, false),
        new Case(Mode.BeforeInit, Op.Warning, false, Message, LogKind.Warning, null, false, HookText.Bare, LogKind.Warning, false),
        new Case(Mode.BeforeInit, Op.Assertion, false, null, LogKind.Log, null, false, HookText.Bare, LogKind.Assert, false),
        new Case(Mode.BeforeInit, Op.Error, false, Message, LogKind.Error, null, false, HookText.Bare, LogKind.Error, false),
        new Case(Mode.BeforeInit, Op.Exception, false, Message, LogKind.Exception, null, false, HookText.Bare, LogKind.Exception, false),
        new Case(Mode.BeforeInit, Op.Color, true, Red, LogKind.Log, null, false, HookText.Bare, LogKind.Log, false),

        // In the editor: console stays, colours stay, errors call the callback.
        new Case(Mode.Editor, Op.Log, true, Green, LogKind.Log, null, false, HookText.Bare, LogKind.Log, false),
        new Case(Mode.Editor, Op.Assertion, false, null, LogKind.Log, null, false, HookText.Bare, LogKind.Assert, false),
        new Case(Mode.Editor, Op.Error, false, Message, LogKind.Error, null, false, HookText.Bare, LogKind.Error, true),
        new Case(Mode.Editor, Op.Exception, false, Message, LogKind.Exception, null, false, HookText.Bare, LogKind.Exception, true),
        new Case(Mode.Editor, Op.Color, false, Red, LogKind.Log, null, false, HookText.Bare, LogKind.Log, false),

        // A drive-letter folder: console without colour tags, errors call the callback.
        new Case(Mode.DriveLetter, Op.Log, true, Message, LogKind.Log, null, false, HookText.Bare, LogKind.Log, false),
        new Case(Mode.DriveLetter, Op.Warning, false, Message, LogKind.Warning, null, false, HookText.Bare, LogKind.Warning, false),
        new Case(Mode.DriveLetter, Op.Error, false, Message, LogKind.Error, null, false, HookText.Bare, LogKind.Error, true),
        new Case(Mode.DriveLetter, Op.Color, true, Message, LogKind.Log, null, false, HookText.Bare, LogKind.Log, false),

        // Files: nothing on the console; written lines go to the hook, unwritten messages as given.
        new Case(Mode.Files, Op.Log, false, null, LogKind.Log, null, false, HookText.Bare, LogKind.Log, false),
        new Case(Mode.Files, Op.Log, true, null, LogKind.Log, "[LOG]      ", false, HookText.Line, LogKind.Log, false),
        new Case(Mode.Files, Op.Warning, false, null, LogKind.Log, "[WARNING]  ", false, HookText.Line, LogKind.Warning, false),
        new Case(Mode.Files, Op.Assertion, false, null, LogKind.Log, "[ASSERT]   ", false, HookText.Line, LogKind.Assert, false),
        new Case(Mode.Files, Op.Error, false, null, LogKind.Log, "[ERROR]    ", true, HookText.Line, LogKind.Error, true),
        new Case(Mode.Files, Op.Exception, false, null, LogKind.Log, "[EXCEPTION]", true, HookText.Line, LogKind.Exception, true),
        new Case(Mode.Files, Op.Color, false, null, LogKind.Log, null, false, HookText.Bare, LogKind.Log, false),
        new Case(Mode.Files, Op.Color, true, null, LogKind.Log, "[LOG]      ", false, HookText.Bare, LogKind.Log, false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Operation_reaches_exactly_its_outputs(Case c)
    {
        using var scope = new DebuggerScope();
        // BeforeInit has no branch, because leaving out Init is its whole set-up.
        switch (c.Mode)
        {
            case Mode.Editor:
                // The flag has to be set before Init runs. It alone keeps this mode on the
                // console, although the same folder is given as for Files.
                Debugger.EditorFlag = () => true;
                scope.InitFiles();
                break;
            case Mode.DriveLetter:
                // Putting D: in front of the temporary folder makes a path that starts with a
                // drive letter, whatever system the test runs on.
                Debugger.Init("D:" + scope.Folder, scope.OnError);
                break;
            case Mode.Files:
                scope.InitFiles();
                break;
        }

        scope.CaptureHook();
        switch (c.Op)
        {
            case Op.Log:
                Debugger.Log(Message, c.Write);
                break;
            case Op.Warning:
                Debugger.LogWarning(Message);
                break;
            case Op.Assertion:
                Debugger.LogAssertion(Message);
                break;
            case Op.Error:
                Debugger.LogError(Message);
                break;
            case Op.Exception:
                Debugger.LogException(Message);
                break;
            case Op.Color:
                Debugger.LogColor("FF0000FF", Message, c.Write);
                break;
        }

        // The checks below read the files, so the flush has to come before them.
        scope.Flush();

        if (c.Console is null)
        {
            Assert.Empty(scope.Console);
        }
        else
        {
            // The whole list is compared, so a second console entry would fail as well as a wrong
            // one.
            Assert.Equal([(c.ConsoleKind, c.Console)], scope.Console);
        }

        string? line = null;
        if (c.LogTag is null)
        {
            Assert.False(File.Exists(scope.LogFile));
        }
        else
        {
            // Entries returns the line without its end, so the newline is put back to match what
            // the hook receives. What stands before the tag is left unchecked.
            line = Assert.Single(DebuggerScope.Entries(scope.LogFile)) + "\n";
            Assert.EndsWith(" " + c.LogTag + " " + Message + "\n", line);
        }

        if (c.ToError)
        {
            // An error goes to both files, and the line must be the same in each, including the
            // part before the tag.
            Assert.Equal(line, Assert.Single(DebuggerScope.Entries(scope.ErrorFile)) + "\n");
        }
        else
        {
            // A file is created at its first line: no error, no error.txt.
            Assert.False(File.Exists(scope.ErrorFile));
        }

        // For Line, the expected text is the one read back from the log file, so hook and file
        // must agree character for character.
        var expectedHook = c.Hook switch
        {
            HookText.Bare => Message,
            HookText.Line => line,
            _ => null,
        };
        if (expectedHook is null)
        {
            Assert.Empty(scope.Hook);
        }
        else
        {
            Assert.Equal([(expectedHook, string.Empty, c.HookKind)], scope.Hook);
        }

        // One entry is recorded per callback, so the count shows that an error calls it once and
        // other messages do not.
        Assert.Equal(c.Callback ? 1 : 0, scope.ErrorThreads.Count);
        // Editor and DriveLetter have called Init too, yet must not report that files are being
        // written.
        Assert.Equal(c.Mode == Mode.Files, Debugger.IsWritingFiles);
    }
}
