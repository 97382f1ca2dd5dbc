using Base;

/// <summary>
/// Records the microphone into a bare ADTS AAC file, optionally stopping by itself after a time. Each recording is
/// an object of its own, so a stale timer or a late encoder finish never touches a later recording.
/// </summary>
public sealed class AACFileRecorder : Singleton<AACFileRecorder>
{
    public static readonly bool CAN_RECORD = true;

    private Recording? _recording;
    private bool _working;

    /// <summary>True from a start until its stop.</summary>
    public bool IsWorking => _working;

    public void StartRecord(string savename, float time = 0)
    {
        if (_working)
        {
            return;
        }

        _working = true;
        FileStream file;
        try
        {
            // The recording owns the file from here and closes it when it ends.
#pragma warning disable CA2000
            file = new FileStream(savename, FileMode.Create, FileAccess.Write, FileShare.Read);
#pragma warning restore CA2000
        }
        catch
        {
            _working = false;
            throw;
        }

        var recording = new Recording(file);
        _recording = recording;
        MicRecorder.Instance.StartRecord(recording.OnMicStart, recording.OnMicRecordData, () => OnMicError(recording));
        if (time > 0 && _recording == recording)
        {
            recording.Timer = TimerManager.Instance.AddDelayTimer(time, () =>
            {
                if (_recording == recording)
                {
                    StopRecord();
                }
            });
        }
    }

    public void StopRecord()
    {
        if (!_working)
        {
            return;
        }

        _working = false;
        var recording = _recording!;
        _recording = null;
        TimerManager.Instance.RemoveTimer(recording.Timer);
        recording.Stop();
        MicRecorder.Instance.StopRecord();
    }

    // A microphone that never starts leaves no file open and the recorder free.
    private void OnMicError(Recording recording)
    {
        if (_recording == recording)
        {
            _working = false;
            _recording = null;
            TimerManager.Instance.RemoveTimer(recording.Timer);
        }

        recording.Stop();
    }

    /// <summary>One recording: its file and the encoder that writes it.</summary>
    private sealed class Recording(FileStream file)
    {
        private readonly object _gate = new();
        private AudioEncoder? _encoder;
        private bool _stopped;
        private bool _closed;

        public Base.Timer? Timer { get; set; }

        public void OnMicStart(int rate, int channels)
        {
            lock (_gate)
            {
                if (_stopped)
                {
                    return;
                }

                _encoder = new AudioEncoder(rate, channels, 70, 65536);
                _encoder.Start(OnEncoderBuffer, OnEncoderFinish);
            }
        }

        public void OnMicRecordData(byte[] data, int size) => _encoder?.EncodeBuffer(data, size);

        public void Stop()
        {
            lock (_gate)
            {
                _stopped = true;
                if (_encoder is not null)
                {
                    // The encoder's thread closes the file once its last frame is written.
                    _encoder.Stop();
                    return;
                }
            }

            Close();
        }

        private void OnEncoderBuffer(byte[] data, int size)
        {
            lock (_gate)
            {
                if (!_closed)
                {
                    file.Write(data, 0, size);
                    file.Flush();
                }
            }
        }

        private void OnEncoderFinish() => Close();

        private void Close()
        {
            lock (_gate)
            {
                if (!_closed)
                {
                    _closed = true;
                    file.Dispose();
                }
            }
        }
    }
}
