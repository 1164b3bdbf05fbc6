namespace Starlance.Platform;

/// <summary>
/// The game's one source of random numbers. Seeded, so a run with the same seed repeats exactly.
/// Both ends of every range can be drawn.
/// </summary>
public sealed class GameRandom
{
    private ulong _state;

    public GameRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    /// <summary>Where the generator is: two runs that drew the same numbers have the same state.</summary>
    public ulong State => _state;

    public void Reseed(int seed)
    {
        Seed = seed;
        _state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;
        if (_state == 0) _state = 1;
    }

    private ulong NextBits()
    {
        // xorshift64*: fast, small and good enough for a game.
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included, each equally likely.</summary>
    public int Int(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        ulong span = (ulong)((long)max - min + 1);
        return (int)(min + (long)(NextBits() % span));
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Float(float min, float max)
    {
        // 2^24 evenly spaced steps from exactly 0 to exactly 1, so that both ends can come up.
        double unit = (NextBits() >> 40) / (double)((1UL << 24) - 1);
        return (float)(min + ((double)max - min) * unit);
    }
}
