namespace Base;

/// <summary>Runs first on the check numbered by its delay (the first when 0 or less), then every interval of checks.</summary>
public class FrameRepeatTimer : Timer
{
    private int _executeFrame;
    private readonly int _repeatFrame;
    private int _curFrame;

    public FrameRepeatTimer(int delayFrame, int repeatFrame, Action<object[]>? callback, object[]? args = null)
        : base(callback, args)
    {
        _executeFrame = delayFrame;
        _repeatFrame = repeatFrame;
    }

    public override bool CheckExecute()
    {
        _curFrame++;
        if (_curFrame >= _executeFrame)
        {
            Execute();
            _curFrame = 0;
            _executeFrame = _repeatFrame;
        }

        return false;
    }
}
