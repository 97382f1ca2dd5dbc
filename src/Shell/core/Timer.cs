namespace Base;

/// <summary>Base of the four timer kinds; the service keeps a timer until its check says it is finished.</summary>
public class Timer
{
    protected static readonly object[] NoArgs = [];

    protected Action<object[]>? _callback;
    protected object[] _args;

    protected Timer(Action<object[]>? callback, object[]? args)
    {
        _callback = callback;
        _args = args ?? NoArgs;
    }

    /// <summary>Checks the timer once for this tick, running its callback when due; true when it is finished.</summary>
    public virtual bool CheckExecute() => throw new NotImplementedException();

    public void Execute() => _callback?.Invoke(_args);

    /// <summary>Set by the service once the timer has left its list, so a late removal is not kept.</summary>
    internal bool Finished { get; set; }
}
