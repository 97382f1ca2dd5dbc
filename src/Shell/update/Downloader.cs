namespace Base;

/// <summary>
/// The download task. For now only the process-wide settings that the resource manager reads; the task
/// itself (queue, worker modes, callbacks) belongs here as well.
/// </summary>
public sealed partial class Downloader
{
    /// <summary>Bit 0: patch tasks fetch grouped ranges; bit 1: other tasks fetch packed ranges. 0 fetches every file by itself.</summary>
    public static int downloadType;
}
