using System.Runtime.InteropServices;
using Raylib_cs;
using Starlance.Platform;

namespace Starlance.Desktop.Audio;

/// <summary>
/// Plays what the game asks for: one-shots drained from the engine's queue, and the looping music
/// sources followed by their state every frame (pitch 0 pauses the music). Without a sound device
/// everything here is a no-op and the log says so once.
/// </summary>
public sealed unsafe class SoundPlayer : IDisposable
{
    private const int Voices = 4;
    private const int MaxStartsPerClipPerFrame = 2;

    private sealed class Effect
    {
        public Sound Main;
        public readonly List<Sound> Aliases = new();
        public int Next;
        public int StartedThisFrame;
    }

    private sealed class Track
    {
        public Music Music;
        public byte* Data; // the stream reads its WAV from here while it plays
        public bool Playing;
        public bool Paused;
        public float Pitch = 1;
        public float Volume = 1;
    }

    private readonly Dictionary<string, Effect> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Track> _tracks = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (bool Play, float Pitch, float Volume)> _wanted = new(StringComparer.Ordinal);
    private GameLog? _log;
    private List<string>? _untold; // what was found while opening on a worker, for the log

    public bool Ready { get; }

    /// <summary>The player's music volume, 0 to 1, over what the game asks of each track.</summary>
    public float MusicGain { get; set; } = 1f;

    /// <summary>The player's effects volume, 0 to 1, over what the game asks of each one-shot.</summary>
    public float EffectsGain { get; set; } = 1f;

    /// <summary>The effects' WAV files, made on a worker (start it before the window opens).</summary>
    public static Task<byte[][]> MakeEffects() => Task.Run(() => Synth.EffectNames.Select(n => Synth.Wav(Synth.Effect(n)!)).ToArray());

    public SoundPlayer(GameLog log) : this(log, null) { }

    /// <summary>Opens the sound device; <paramref name="effects"/> is <see cref="MakeEffects"/>'s work, if started.</summary>
    public SoundPlayer(GameLog log, Task<byte[][]>? effects) : this(effects) => Tell(log);

    /// <summary>
    /// Opens the sound device on a worker (it needs no window), with <paramref name="effects"/> loaded;
    /// <see cref="Tell"/> gives it the log once it is back on the window's thread.
    /// </summary>
    /// <remarks>
    /// The music loops are played from the files <paramref name="kept"/> holds, made and written there
    /// first when they are missing or stale and <paramref name="mayKeep"/>; else held in memory.
    /// </remarks>
    public static Task<SoundPlayer> OpenOnWorker(Task<byte[][]> effects, MusicCache? kept, bool mayKeep) =>
        Task.Run(() => new SoundPlayer(effects, kept, mayKeep));

    private SoundPlayer(Task<byte[][]>? effects, MusicCache? kept = null, bool mayKeep = false)
    {
        _kept = kept;
        _mayKeep = mayKeep;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            Write("sound: no audio device; the game runs silently");
            return;
        }
        var made = (effects ?? MakeEffects()).GetAwaiter().GetResult();
        for (int k = 0; k < Synth.EffectNames.Length; k++)
        {
            var name = Synth.EffectNames[k];
            var wave = Raylib.LoadWaveFromMemory(".wav", made[k]);
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                Write($"sound: the clip '{name}' could not be loaded");
                continue;
            }
            var e = new Effect { Main = sound };
            for (int i = 1; i < Voices; i++) e.Aliases.Add(Raylib.LoadSoundAlias(sound));
            _effects[name] = e;
        }
        // The music loops take most of a second to make: a worker makes them (or finds them kept) while the
        // window runs, and each is opened on this thread when it is ready (a loop the game asks for goes first).
        _music = Task.Factory.StartNew(MakeMusic, TaskCreationOptions.LongRunning);
    }

    /// <summary>The log from now on; what opening found is written there first.</summary>
    public void Tell(GameLog log)
    {
        _log = log;
        foreach (var line in _untold ?? []) log.Write(line);
        _untold = null;
    }

    private void Write(string line)
    {
        if (_log is null) (_untold ??= new()).Add(line);
        else _log.Write(line);
    }

    // A loop ready to open: its kept file, or its WAV in native memory.
    private readonly record struct Made(string Name, string? File, IntPtr Data, int Bytes);

    private readonly System.Collections.Concurrent.ConcurrentQueue<Made> _made = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _notes = new(); // the worker's lines for the log
    private readonly Task? _music;
    private readonly MusicCache? _kept;
    private readonly bool _mayKeep;
    private volatile string? _wantedFirst;
    private volatile bool _closing;

    private void MakeMusic()
    {
        var left = new List<string>(Synth.MusicNames);
        int longest = left.Max(Synth.MusicSamples);
        // One pair of mixing buffers for every loop, outside the collected heap (the tens of megabytes a
        // pair for each would make stay held by the collector long after), and one for a kept file read.
        float* mix = null, echo = null;
        byte* room = null;
        try
        {
            while (left.Count > 0 && !_closing)
            {
                string? first = _wantedFirst;
                string name = first is not null && left.Contains(first) ? first : left[0];
                left.Remove(name);
                int n = Synth.MusicSamples(name);
                if (_kept is not null)
                {
                    if (room is null) room = (byte*)NativeMemory.Alloc((nuint)MusicCache.FileBytes(longest));
                    var (kept, problem) = _kept.Check(name, n, new Span<byte>(room, MusicCache.FileBytes(n)));
                    if (kept)
                    {
                        _made.Enqueue(new Made(name, _kept.PathFor(name), 0, 0));
                        continue;
                    }
                    if (problem is not null) _notes.Enqueue($"sound: the kept music in {_kept.PathFor(name)} was not used ({problem}); making it anew");
                }
                if (mix is null)
                {
                    mix = (float*)NativeMemory.Alloc((nuint)longest, sizeof(float));
                    echo = (float*)NativeMemory.Alloc((nuint)longest, sizeof(float));
                }
                var samples = new Span<float>(mix, n);
                Synth.Music(name, samples, new Span<float>(echo, n));
                int bytes = Synth.WavBytes(n);
                var data = (byte*)NativeMemory.Alloc((nuint)bytes);
                Synth.WriteWav(samples, new Span<byte>(data, bytes));
                if (_kept is not null && _mayKeep && Keep(name, new ReadOnlySpan<byte>(data + 44, bytes - 44)))
                {
                    NativeMemory.Free(data);
                    _made.Enqueue(new Made(name, _kept.PathFor(name), 0, 0));
                }
                else _made.Enqueue(new Made(name, null, (IntPtr)data, bytes));
            }
        }
        finally
        {
            NativeMemory.Free(mix);
            NativeMemory.Free(echo);
            NativeMemory.Free(room);
        }
    }

    // Writes a made loop into the data folder, to be played from there; false (and why, for the log) when it cannot.
    private bool Keep(string name, ReadOnlySpan<byte> samples)
    {
        // The native library opens a file by a narrow name: on Windows only a plain one is sure to open.
        string path = _kept!.PathFor(name);
        if (OperatingSystem.IsWindows() && !System.Text.Ascii.IsValid(path)) return false;
        try
        {
            _kept.Write(name, samples);
            return true;
        }
        catch (Exception e) when (SettingsStore.IsFileError(e))
        {
            _notes.Enqueue($"sound: could not keep the music in {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The worker that makes the music loops or finds them kept (none without a sound device): part of the start-up's work.</summary>
    public Task MusicWork => _music ?? Task.CompletedTask;

    // Opens the loops the worker has made or found kept since the last frame.
    private void OpenMadeMusic()
    {
        while (_notes.TryDequeue(out var note)) Write(note);
        if (_made.IsEmpty && (_toldReady || _music is not { IsCompleted: true })) return;
        sbyte* ext = stackalloc sbyte[5];
        for (int i = 0; i < 4; i++) ext[i] = (sbyte)".wav"[i];
        ext[4] = 0;
        while (_made.TryDequeue(out var m))
        {
            var data = (byte*)m.Data;
            // A kept loop is played from its file, a piece at a time; a made one from memory.
            var music = m.File is { } file ? Raylib.LoadMusicStream(file) : Raylib.LoadMusicStreamFromMemory(ext, data, m.Bytes);
            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(data);
                if (m.File is not null && !_closing)
                {
                    // Kept but not openable by the native library: made again, into memory.
                    Write($"sound: the kept music in {m.File} could not be opened; making it anew");
                    Task.Run(() => MakeIntoMemory(m.Name));
                    continue;
                }
                Write($"sound: the music '{m.Name}' could not be loaded");
                continue;
            }
            music.Looping = true;
            _tracks[m.Name] = new Track { Music = music, Data = data };
            if (m.File is not null) _fromFiles++;
        }
        if (_music is { IsCompleted: true } && _made.IsEmpty && !_toldReady)
        {
            _toldReady = true;
            Write($"sound: {_effects.Count} effects and {_tracks.Count} music loops ready ({_fromFiles} played from their kept files)");
        }
    }

    private int _fromFiles;
    private bool _toldReady;

    private void MakeIntoMemory(string name)
    {
        var samples = Synth.Music(name)!;
        int bytes = Synth.WavBytes(samples.Length);
        var data = (byte*)NativeMemory.Alloc((nuint)bytes);
        Synth.WriteWav(samples, new Span<byte>(data, bytes));
        _made.Enqueue(new Made(name, null, (IntPtr)data, bytes));
    }

    /// <summary>After each game update: plays the one-shots it asked for.</summary>
    public void PlayQueued(IGame game)
    {
        if (!Ready)
        {
            game.DropSounds();
            return;
        }
        while (game.TakeSound(out var e))
        {
            if (!_effects.TryGetValue(e.Clip, out var fx))
            {
                if (_unknown.Add(e.Clip)) Write($"sound: no clip named '{e.Clip}'");
                continue;
            }
            if (EffectsGain <= 0) continue;
            // A volley of bullets in one frame sounds like one shot, not a roar.
            if (fx.StartedThisFrame >= MaxStartsPerClipPerFrame) continue;
            fx.StartedThisFrame++;
            int voice = fx.Next;
            fx.Next = (fx.Next + 1) % (fx.Aliases.Count + 1);
            var s = voice == 0 ? fx.Main : fx.Aliases[voice - 1];
            Raylib.SetSoundVolume(s, Math.Clamp(e.Volume, 0, 1) * Math.Clamp(EffectsGain, 0, 1));
            Raylib.SetSoundPitch(s, e.Pitch > 0.01f ? e.Pitch : 1f);
            Raylib.PlaySound(s);
        }
    }

    /// <summary>Every display frame: music follows the looping sources, and streams are fed.</summary>
    public void Update(FrameView view)
    {
        if (!Ready) return;
        foreach (var fx in _effects.Values) fx.StartedThisFrame = 0;
        _wanted.Clear();
        foreach (var src in view.Music) _wanted[src.Clip] = (true, src.Pitch, src.Volume);
        OpenMadeMusic();
        foreach (var (clip, _) in _wanted)
        {
            if (_tracks.ContainsKey(clip)) continue;
            if (Array.IndexOf(Synth.MusicNames, clip) >= 0) _wantedFirst = clip; // still being made
            else if (_unknown.Add(clip)) Write($"sound: no music named '{clip}'");
        }

        foreach (var (name, t) in _tracks)
        {
            if (_wanted.TryGetValue(name, out var w))
            {
                if (!t.Playing)
                {
                    Raylib.PlayMusicStream(t.Music);
                    t.Playing = true;
                    t.Paused = false;
                }
                if (w.Pitch <= 0.001f)
                {
                    if (!t.Paused) { Raylib.PauseMusicStream(t.Music); t.Paused = true; }
                }
                else
                {
                    if (t.Paused) { Raylib.ResumeMusicStream(t.Music); t.Paused = false; }
                    if (t.Pitch != w.Pitch) { Raylib.SetMusicPitch(t.Music, w.Pitch); t.Pitch = w.Pitch; }
                }
                float vol = Math.Clamp(w.Volume, 0, 1) * 0.7f * Math.Clamp(MusicGain, 0, 1);
                if (t.Volume != vol) { Raylib.SetMusicVolume(t.Music, vol); t.Volume = vol; }
            }
            else if (t.Playing)
            {
                Raylib.StopMusicStream(t.Music);
                t.Playing = false;
                t.Paused = false;
            }
            if (t.Playing && !t.Paused) Raylib.UpdateMusicStream(t.Music);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        _closing = true;
        try { _music?.Wait(); }
        catch (AggregateException e) { Write($"sound: the music could not be made: {e.InnerException?.Message}"); }
        while (_made.TryDequeue(out var m)) NativeMemory.Free((void*)m.Data);
        while (_notes.TryDequeue(out var note)) Write(note);
        foreach (var fx in _effects.Values)
        {
            foreach (var a in fx.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(fx.Main);
        }
        foreach (var t in _tracks.Values)
        {
            Raylib.UnloadMusicStream(t.Music);
            NativeMemory.Free(t.Data); // none for a loop played from its file
        }
        _effects.Clear();
        _tracks.Clear();
        Raylib.CloseAudioDevice();
    }
}
