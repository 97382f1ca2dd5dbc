namespace Base;

/// <summary>The step the scripts are shown: the state entered, whether it waits for them, and its argument.</summary>
public sealed class UpdateStep
{
    public UpdateState State;

    /// <summary>Runs the handler of the state current when it is called.</summary>
    public Action? CallBack;

    /// <summary>True when the state waits for the scripts to call <see cref="CallBack"/>.</summary>
    public bool showTip;

    /// <summary>Empty, or { size in KiB, nothing } when a download is offered.</summary>
    public object? arg;
}
