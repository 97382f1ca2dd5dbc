using System.Diagnostics;
using Engine.Core;

namespace Platform.Audio.Mixing;

/// <summary>
/// Drives a loopback device on its own thread: in real time for the silent output (the mix is thrown away),
/// or as fast as an output plug-in takes the blocks.
/// </summary>
internal sealed class OutputPump
{
    private const int BlockFrames = 480;

    private readonly IntPtr _device;
    private readonly IOutputPlugin? _plugin;
    private readonly int _speakers;
    private readonly int _rate;
    private volatile bool _stop;
    private Thread? _thread;

    public OutputPump(SystemCore system, IntPtr device, IOutputPlugin? plugin)
    {
        _device = device;
        _plugin = plugin;
        _speakers = system.SpeakerChannels;
        _rate = system.SampleRate;
    }

    public volatile bool Suspended;

    /// <summary>The last failure of the thread, for the owner to report.</summary>
    public Exception? Failure { get; private set; }

    public void Start()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = _plugin is null ? "audio-null-output" : "audio-plugin-output" };
        _thread.Start();
    }

    public void Stop()
    {
        _stop = true;
        if (_thread is { } thread && !thread.Join(TimeSpan.FromSeconds(5)))
        {
            Engine.Core.EngineLog.Warning($"audio: the output thread \"{thread.Name}\" did not stop within 5 s");
        }

        _thread = null;
    }

    private void Run()
    {
        try
        {
            _plugin?.Open(_rate, _speakers);
            var block = new float[BlockFrames * _speakers];
            var clock = Stopwatch.StartNew();
            long rendered = 0;
            while (!_stop)
            {
                if (Suspended)
                {
                    Thread.Sleep(5);
                    clock.Restart();
                    rendered = 0;
                    continue;
                }

                if (_plugin is null)
                {
                    var due = clock.Elapsed.TotalSeconds * _rate;
                    if (rendered > due)
                    {
                        Thread.Sleep(Math.Max(1, (int)((rendered - due) * 1000 / _rate)));
                        continue;
                    }

                    // After a stall, catch up by at most a tenth of a second.
                    rendered = Math.Max(rendered, (long)due - (_rate / 10));
                }

                SystemCore.RenderInto(_device, block, _speakers);
                rendered += BlockFrames;
                _plugin?.Write(block);
            }
        }
        catch (Exception e)
        {
            Failure = e;
        }
        finally
        {
            try
            {
                _plugin?.Close();
            }
            catch (Exception e)
            {
                Failure ??= e;
            }
        }
    }
}
