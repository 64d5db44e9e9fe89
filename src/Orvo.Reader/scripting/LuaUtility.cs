/*
 * Gives scripts time arithmetic, rounding, formatting, random numbers, clamping, null tests and
 * dictionary writes as static methods that keep no state between calls. Input that the underlying
 * .NET call would reject is either bounded first, as Round does with its digits, or caught, logged
 * and answered with a plain value. Times travel as ticks of 100 ns, and the methods that return
 * milliseconds divide by 10,000 and keep the fraction.
 */
using System.Collections;
using System.Globalization;
using Orvo.Engine;

namespace Orvo.Scripting;

/// <summary>Small helpers for scripts. Reached through the class binding, so none of them throws.</summary>
public static class LuaUtility
{
    /// <summary>
    /// The type is spelled System.DateTime because this class has a method named DateTime, which a
    /// bare DateTime.UtcNow would find instead.
    /// </summary>
    private static readonly long EpochTicks = new System.DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>Flags: editor 1, standalone 2, Windows 4, macOS 8, Android 16, iOS 32. A desktop reader is standalone.</summary>
    public static int PlatformID =>
        2 | (OperatingSystem.IsWindows() ? 4 : 0) | (OperatingSystem.IsMacOS() ? 8 : 0);

    /// <summary>Now, UTC, in ticks (100 ns since 1 January of year 1).</summary>
    public static long CurrentTime => System.DateTime.UtcNow.Ticks;

    /// <summary>
    /// Ticks of the given calendar moment, with no time zone conversion. The date must exist:
    /// 2023-02-29 or hour 24 logs a warning and gives 0, which is also the tick count of the first
    /// moment of year 1.
    /// </summary>
    public static long DateTime(int year, int month, int day, int hour, int minute, int second, int millisecond)
    {
        try { return new System.DateTime(year, month, day, hour, minute, second, millisecond).Ticks; }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warning($"LuaUtility.DateTime: {year}-{month}-{day} {hour}:{minute}:{second}.{millisecond} is not a moment");
            return 0;
        }
    }

    /// <summary>
    /// Second minus first, so the result is negative when ticks2 is the earlier one; 0 and 15,000
    /// give 1.5.
    /// </summary>
    public static double TimeSpanInMilliseconds(long ticks1, long ticks2) => (ticks2 - ticks1) / (double)TimeSpan.TicksPerMillisecond;

    /// <summary>Milliseconds from 1970-01-01 00:00:00 to now.</summary>
    public static double RelativeTime() => RelativeTime(System.DateTime.UtcNow.Ticks);

    /// <summary>
    /// Negative for ticks before 1970. The ticks are taken as UTC, because the epoch they are
    /// measured from is.
    /// </summary>
    public static double RelativeTime(long ticks) => (ticks - EpochTicks) / (double)TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// Math.Round accepts only 0 to 15 digits and throws otherwise, hence the clamp. Halves go to
    /// the even neighbour: with 0 digits 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static double Round(double number, int digits) =>
        Math.Round(number, Math.Clamp(digits, 0, 15), MidpointRounding.ToEven);

    public static string FormatString(string format, params object?[] args)
    {
        // The invariant culture keeps the decimal point the same on every machine. A null format
        // counts as empty text, and a null argument array as no arguments.
        try { return string.Format(CultureInfo.InvariantCulture, format ?? "", args ?? []); }
        catch (FormatException ex)
        {
            Log.Warning($"LuaUtility.FormatString \"{format}\": {ex.Message}");
            // A placeholder without an argument, such as {1} with one value, ends here: the script
            // gets its format back unfilled.
            return format ?? "";
        }
    }

    /// <summary>
    /// A destroyed element or component counts as null although the reference a script holds still
    /// points to an object. Zero, false and empty text are not null.
    /// </summary>
    public static bool IsNull(object? o) => o switch
    {
        null => true,
        Element e => e.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    public static void SetItem(IDictionary? dict, object? key, object? value)
    {
        // A null key would make a dictionary throw, so the call does nothing.
        if (dict is null || key is null) return;
        // The indexer adds a missing key and overwrites a present one. A key or value of the wrong
        // type, or a read-only dictionary, is logged and leaves the entry unset.
        try { dict[key] = value; }
        catch (Exception ex) when (ex is ArgumentException or InvalidCastException or NotSupportedException)
        {
            Log.Warning("LuaUtility.SetItem: " + ex.Message);
        }
    }

    /// <summary>Uniform in [min, max); min when the range is empty.</summary>
    public static int RandomInt(int min, int max) => max <= min ? min : Random.Shared.Next(min, max);

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float RandomFloat(float min, float max)
    {
        // Covers a reversed range as well as an empty one.
        if (max <= min) return min;
        // The upper bound of Next is exclusive, so the largest draw is int.MaxValue - 1; dividing
        // by that same number makes t exactly 1.0 and lets max itself come out.
        var t = Random.Shared.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * Math.Min(1.0, t));
    }

    /// <summary>
    /// Unlike Math.Clamp this accepts min above max: the test against min comes first, so with min
    /// 10 and max 0 the value 5 gives 10 and the value 20 gives 0.
    /// </summary>
    public static int ClampInt(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>
    /// Both comparisons are false for NaN, so NaN passes through unchanged.
    /// </summary>
    public static float ClampFloat(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>The engine has no physics: every ray misses.</summary>
    public static bool Raycast(object? ray, out object? hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = null;
        return false;
    }
}
