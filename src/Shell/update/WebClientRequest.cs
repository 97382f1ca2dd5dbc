using Base;

namespace Shell.Update;

/// <summary>One request of a <see cref="WebClientEx"/>: the address and its two time-outs in milliseconds (<see cref="Timeout.Infinite"/> for none).</summary>
public sealed record WebClientRequest(Uri Address, int TimeoutMs, int ReadWriteTimeoutMs);
