using System.Globalization;
using Base;
using Platform.Audio;

/// <summary>
/// The player for frames from the network: it collects a number of frames first and starts at the earliest frame
/// position among them.
/// </summary>
public class AACUdpPlayer : AACPlayer
{
    private int _waiteFrame;
    private bool _isReciveing;
    private int _reciveCount;

    public AACUdpPlayer(AudioSystem system, AudioChannelGroup group, int waitFrame)
        : base(system, group)
    {
        SetDetels(waitFrame);
    }

    public void SetDetels(int waitFrame)
    {
        _canpause = false;
        _jumpApplicationPause = true;
        _waiteFrame = waitFrame;
    }

    public void ReciveBuffer(byte[] buffer, int size, int frameCount)
    {
        if (!_isReciveing || !AACDecodeHandel.CheckIsADTSFrame(buffer, size) || !DecodeFrameBuffer(buffer, size, frameCount))
        {
            return;
        }

        _reciveCount++;
        if (_reciveCount == _waiteFrame)
        {
            PlaySound();
            return;
        }

        // Unsigned, as the ring position is: a negative or overflowing count wraps instead of going out of range.
        var at = unchecked((uint)frameCount * 1024u);
        if (_reciveCount < _waiteFrame && at < _playedsize)
        {
            _playedsize = at;
            Debugger.Log("_playedsize : " + _playedsize.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void OnPlay()
    {
        _reciveCount = 0;
        _isReciveing = true;
        _canstop = false;
        _playedsize = 0x7FFFFFFF;
    }

    protected override void OnStop()
    {
        _canstop = true;
        _isReciveing = false;
        StopDecode();
    }
}
