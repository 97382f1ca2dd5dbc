using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The debug overlay: once a second it shows the frame rate over the last interval and the memory used
/// against the machine's memory, in two lines.
/// </summary>
public sealed class GameStates : Behaviour
{
    /// <summary>Shows the two lines; set in the overlay's template.</summary>
    public Text? mTextFPS;

    private float _updateInterval = 1f;
    private float _timeLeft = 1f;
    private float _accum;
    private int _frames;
    private string _fpsFormat = string.Empty;
    private string _memory = string.Empty;

    protected override void Update()
    {
        var frameTime = Time.UnscaledDeltaTime;
        _frames++;
        _timeLeft -= frameTime;
        _accum += frameTime;
        if (_timeLeft > 0f)
        {
            return;
        }

        var rate = _accum > 0f ? _frames / _accum : 0f;
        _fpsFormat = string.Format(CultureInfo.InvariantCulture, "{0:F2}FPS", rate);
        _accum = 0f;
        _frames = 0;
        _timeLeft = _updateInterval;
        _memory = string.Format(CultureInfo.InvariantCulture, "Memory:{0:F2}M/{1}M", NativeFunctions.GetUseMemory(), DeviceInfo.SystemMemorySize);
        if (EngineObject.Exists(mTextFPS))
        {
            mTextFPS.Content = _fpsFormat + "\n" + _memory;
        }
    }
}
