namespace Tapolis.Game.Platform;

/// <summary>The frame clock: the delta time of the current frame tick, in seconds.</summary>
public sealed class FrameClock
{
    public float DeltaTime { get; internal set; }

    /// <summary>Game time since the scene started, the sum of the frame deltas.</summary>
    public double Time { get; internal set; }

    public long FrameCount { get; internal set; }
}

/// <summary>The wall clock: local time, and the same instant in UTC.</summary>
public interface IWallClock
{
    DateTime Now { get; }

    DateTime UtcNow => Now.ToUniversalTime();
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A wall clock that moves only when told to, in a time zone of a fixed offset from UTC.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime now, TimeSpan? utcOffset = null)
    {
        Now = now;
        UtcOffset = utcOffset ?? TimeZoneInfo.Local.GetUtcOffset(now);
    }

    public DateTime Now { get; set; }

    /// <summary>Local time minus UTC; changing it is a move to another time zone.</summary>
    public TimeSpan UtcOffset { get; set; }

    public DateTime UtcNow => DateTime.SpecifyKind(Now - UtcOffset, DateTimeKind.Utc);

    public void Advance(TimeSpan span) => Now += span;
}

/// <summary>The pointer position in canvas units (the last click or touch).</summary>
public sealed class Pointer
{
    public System.Numerics.Vector2 Position { get; set; }
}

/// <summary>Uniform random numbers.</summary>
public interface IRandomSource
{
    /// <summary>A uniform float in the closed range [min, max].</summary>
    float Range(float min, float max);
}

public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public float Range(float min, float max)
    {
        if (min >= max) return min;
        // NextDouble never returns 1; widening to [0, 1] keeps both ends reachable.
        var t = _random.NextDouble() * (1.0 + double.Epsilon);
        return (float)Math.Clamp(min + (max - min) * t, min, max);
    }
}
