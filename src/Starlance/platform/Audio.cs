namespace Starlance.Platform;

/// <summary>
/// A sound source naming a clip. The library only records what should sound; the window plays it.
/// Looping sources (music) are followed by state; one-shot plays go through <see cref="AudioQueue"/>.
/// </summary>
public sealed class AudioSource : Component
{
    public string Clip = "";
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;

    [NonCloned] private bool _playing;

    /// <summary>True while a looping source plays.</summary>
    public bool IsPlaying => _playing;

    public void Play()
    {
        if (Loop) _playing = true;
        else Engine.Audio.Enqueue(new SoundEvent(Clip, Volume, Pitch));
        PlayCount++;
    }

    public void Stop() => _playing = false;

    internal void StopInternal() => _playing = false;

    /// <summary>How many times Play was called (the tests listen with this).</summary>
    [NonCloned] public int PlayCount;
}

/// <summary>One-shot sounds asked for since the window last drained the queue (a ring; the oldest drop).</summary>
public sealed class AudioQueue
{
    private readonly SoundEvent[] _ring = new SoundEvent[256];
    private int _head, _count;

    public long Total { get; private set; }

    public void Enqueue(SoundEvent e)
    {
        Total++;
        if (_count == _ring.Length) { _head = (_head + 1) % _ring.Length; _count--; }
        _ring[(_head + _count) % _ring.Length] = e;
        _count++;
    }

    public bool TryDequeue(out SoundEvent e)
    {
        if (_count == 0) { e = default; return false; }
        e = _ring[_head];
        _head = (_head + 1) % _ring.Length;
        _count--;
        return true;
    }

    public void Clear() => _count = 0;
}
