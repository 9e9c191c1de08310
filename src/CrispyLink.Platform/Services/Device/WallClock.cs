namespace CrispyLink.Platform.Services.Device;

/// <summary>
/// The date and time of day, for what counts in wall-clock time across runs (cooldowns stored in
/// the preferences). A host or test may install its own clock with
/// <c>services.Add&lt;TimeProvider&gt;(clock)</c>; otherwise the system's.
/// </summary>
public static class WallClock
{
    public static TimeProvider Clock(this PlatformServices services) => services.TryGet<TimeProvider>() ?? TimeProvider.System;

    /// <summary>Now, in the local time zone (a <see cref="DateTimeKind.Local"/> value).</summary>
    public static DateTime LocalNow(this PlatformServices services) => services.Clock().GetUtcNow().UtcDateTime.ToLocalTime();
}
