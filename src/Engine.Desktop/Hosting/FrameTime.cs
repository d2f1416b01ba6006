namespace Zavo.Engine.Desktop.Hosting;

/// <summary>The frame being run: its number from 0 and the seconds since the previous one.</summary>
public readonly record struct FrameTime(long Index, double DeltaSeconds);
