namespace Base;

/// <summary>Runs once on the check numbered count + 1 (0 runs on the first check).</summary>
public class FrameTimer : Timer
{
    private readonly int _executeFrame;
    private int _curFrame;

    public FrameTimer(int delayFrame, Action<object[]>? callback, object[]? args = null)
        : base(callback, args)
    {
        _executeFrame = delayFrame;
    }

    public override bool CheckExecute()
    {
        var c = _curFrame;
        _curFrame = c + 1;
        if (c < _executeFrame)
        {
            return false;
        }

        Execute();
        return true;
    }
}
