namespace Starlance.Platform;

/// <summary>
/// Counts that are saved as 32-bit integers (gems, scores, launch counts) stop at the largest (or
/// smallest) such number instead of wrapping round to the other end, and say so once in the log.
/// </summary>
public static class Saturating
{
    public static int Add(int value, long add, GameLog log, string what)
    {
        long sum = value + add;
        if (sum is >= int.MinValue and <= int.MaxValue) return (int)sum;
        int held = sum > int.MaxValue ? int.MaxValue : int.MinValue;
        log.WriteOnce("saturated " + what, $"{what} stays at {held}: {value} + {add} is beyond what a saved number can hold");
        return held;
    }
}
