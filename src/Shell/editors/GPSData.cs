using Base;

/// <summary>The location service; its polling comes with the world tools.</summary>
public sealed class GPSData : Singleton<GPSData>
{
    /// <summary>Stops location updates; nothing runs yet, so there is nothing to stop.</summary>
    public void StopGPS()
    {
    }
}
