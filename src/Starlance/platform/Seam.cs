// The seam between the game and the window program, in one file: what the window reads each frame,
// as plain records that the game fills (FrameFiller.cs), and the calls the window makes into the
// game. The program's start opens a game (its options, the data folder, the replays); from then on
// nothing else crosses: no scene object, no component, no engine. Beside these types the window uses
// only a few platform helpers (the camera, the input model, the log, the safe file handling).
using System.Numerics;

namespace Starlance.Platform;

/// <summary>The seam's version: raised whenever a record, a field or a call below changes.</summary>
public static class Seam
{
    public const int Version = 1;

    /// <summary>Updates a second: the window's fixed rate and the frames of the runs without one.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>One fixed update, in seconds.</summary>
    public const float FrameSeconds = 1f / FramesPerSecond;

    /// <summary>
    /// Called once while the program starts: the engine compiles on a worker what a level's first frame
    /// would otherwise compile on the game thread. Nothing of the game is made or run.
    /// </summary>
    public static Task WarmUp() => Warmup.Cloning();
}

// ---- the records --------------------------------------------------------------------------------

/// <summary>Where a sprite goes among the particle effects: under them all, between, or over the blasts.</summary>
public enum SpriteLayer : byte
{
    /// <summary>Backgrounds: under the flames that sit behind ships.</summary>
    Back,
    /// <summary>Ships, enemies, the ship's own shots: between the flames behind and the blasts.</summary>
    Middle,
    /// <summary>Enemy projectiles: over everything, so a bullet is never lost in a blast.</summary>
    OverBlasts,
}

/// <summary>One sprite of the field (world units), in creation order.</summary>
public struct SpriteRecord
{
    /// <summary>The image's name in the art.</summary>
    public string Sprite;
    public Vector2 Centre;
    /// <summary>Depth: farther (larger) is drawn first among sprites of one order.</summary>
    public float Z;
    /// <summary>Signed: a negative size mirrors the image.</summary>
    public Vector2 Size;
    /// <summary>Degrees, counter-clockwise with y up.</summary>
    public float Rotation;
    /// <summary>Colour and alpha; an alpha above 1 is the hit flash. The ship's revival blink is already in it.</summary>
    public Vector4 Tint;
    /// <summary>Drawing order: lower first.</summary>
    public int Order;
    public SpriteLayer Layer;
    /// <summary>The object's id: ranks sprites by age, and follows one sprite from frame to frame.</summary>
    public long Id;
    /// <summary>False for a sprite whose object is switched off or has no image: only where it is counts (smooth motion).</summary>
    public bool Shown;
}

/// <summary>What an interface record draws.</summary>
public enum UiKind : byte { Image, Button, Slider, Text }

/// <summary>
/// One piece of the interface (canvas units, 540 x 960, y up), in drawing order: canvases by their
/// sort order, each tree parent first, then its children.
/// </summary>
public struct UiRecord
{
    public UiKind Kind;
    public Vector2 Centre;
    public Vector2 Size;
    /// <summary>An image's tint, a button's panel colour, a text's colour.</summary>
    public Vector4 Color;
    /// <summary>An image's or a button's picture; empty for none.</summary>
    public string Sprite;
    // Images
    public FillMethod Fill;
    public float FillAmount;
    /// <summary>Corner rounding of a plain panel, canvas units.</summary>
    public float Corner;
    // Buttons
    public bool Interactable;
    /// <summary>The keyboard's menu highlight is on this button.</summary>
    public bool Focused;
    // Sliders
    public float Value;
    public Vector4 FillColor;
    public Vector4 BackColor;
    // Texts
    public string Text;
    /// <summary>Changes with the text, so that a layout is made again only then.</summary>
    public int TextVersion;
    /// <summary>Canvas units, the element's scale in it.</summary>
    public float FontSize;
    public TextAlign Align;
    /// <summary>The same for one text from frame to frame while it lives: keys its layout.</summary>
    public long Key;
}

/// <summary>One particle effect (world units), in creation order: drawn from its kind and its age.</summary>
public struct EffectRecord
{
    public string Kind;
    public Vector2 Position;
    /// <summary>World units, the object's scale in it.</summary>
    public float Size;
    public float Rotation;
    public Vector4 Color;
    /// <summary>Game seconds when it began (see <see cref="FrameView.Time"/>).</summary>
    public double StartTime;
    public float Duration;
    public bool Loop;
    /// <summary>The object's id: seeds the pieces' paths, and tells a new effect from an old one.</summary>
    public long Id;
    /// <summary>False while switched off: not drawn, but still there (a blast that shakes the screen).</summary>
    public bool Shown;
}

/// <summary>A looping sound that plays now: the music, an engine's hum. A pitch of 0 pauses it.</summary>
public readonly record struct MusicRecord(string Clip, float Volume, float Pitch);

/// <summary>A one-shot sound the game asked for.</summary>
public readonly record struct SoundEvent(string Clip, float Volume, float Pitch);

/// <summary>The player's options that the window applies as it draws and sounds, read each frame.</summary>
public readonly record struct WindowOptions(
    float MusicGain, float EffectsGain, bool Fullscreen, bool ReducedFlashing, bool SafeFlashing,
    bool HitMarker, bool SmoothMotion, bool LargeText, int ScreenShake)
{
    /// <summary>The strongest screen shake; 0 is none.</summary>
    public const int MaxShake = 10;

    public const int DefaultShake = 5;
}

/// <summary>A replay being played: how far, and what it came to.</summary>
public readonly record struct PlaybackState(
    bool Started, bool Done, long FramesPlayed, long FrameCount,
    string? Outcome, int Score, string? Mismatch, long? MismatchFrame)
{
    /// <summary>What a replay that left its recording says, short.</summary>
    public const string NoLongerMatches = "the replay no longer matches the game";
}

// ---- the frame ----------------------------------------------------------------------------------

/// <summary>
/// Everything the window reads to draw a frame, as records in arrays that are kept from frame to frame
/// (they grow to the most a scene has had, and then allocate nothing). The game fills it when the
/// window asks for it after an update, once a frame.
/// </summary>
public sealed class FrameView
{
    private SpriteRecord[] _sprites = new SpriteRecord[512];
    private UiRecord[] _ui = new UiRecord[256];
    private EffectRecord[] _effects = new EffectRecord[128];
    private MusicRecord[] _music = new MusicRecord[8];
    private Vector2[] _contacts = new Vector2[8];
    private int _spriteCount, _uiCount, _effectCount, _musicCount, _contactCount;

    internal FrameView(Camera camera) => Camera = camera;

    /// <summary>Sprites of the field in creation order (an object's id grows with it), shown or not.</summary>
    public ReadOnlySpan<SpriteRecord> Sprites => _sprites.AsSpan(0, _spriteCount);

    /// <summary>The shown interface, in drawing order.</summary>
    public ReadOnlySpan<UiRecord> Interface => _ui.AsSpan(0, _uiCount);

    /// <summary>Particle effects in creation order.</summary>
    public ReadOnlySpan<EffectRecord> Effects => _effects.AsSpan(0, _effectCount);

    /// <summary>The looping sounds that play.</summary>
    public ReadOnlySpan<MusicRecord> Music => _music.AsSpan(0, _musicCount);

    /// <summary>Where the ship's laser touches an enemy (world units): a held contact's flash clears as soon as it is set, so the window marks it.</summary>
    public ReadOnlySpan<Vector2> LaserContacts => _contacts.AsSpan(0, _contactCount);

    /// <summary>The view of the world and the canvas, letterboxed in the window's size.</summary>
    public Camera Camera { get; internal set; }

    /// <summary>Game seconds since the start (stands still while paused): effects age by it.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since the start: the interface's own animations run by it, also while paused.</summary>
    public double RealTime { get; internal set; }

    /// <summary>There is a ship to mark: its contact area is <see cref="MarkerMin"/> to <see cref="MarkerMax"/> (world units).</summary>
    public bool HasShipMarker { get; internal set; }
    public Vector2 MarkerMin { get; internal set; }
    public Vector2 MarkerMax { get; internal set; }

    /// <summary>Life the ship has lost since the run began: the window shakes the screen and holds a hit for a moment as it grows.</summary>
    public double DamageTaken { get; internal set; }

    /// <summary>The background the running scene shows (its image name), or null (the menus): the starfield takes its colours.</summary>
    public string? Sky { get; internal set; }

    /// <summary>A boss fight's background is showing: the starfield turns to a boss sky.</summary>
    public bool BossSky { get; internal set; }

    /// <summary>Counted up at each fill, so a reader can tell a new frame from the last.</summary>
    public long Fills { get; private set; }

    // ---- the game's side: filling -------------------------------------------------------------

    internal void Begin()
    {
        _spriteCount = _uiCount = _effectCount = _musicCount = _contactCount = 0;
        Fills++;
    }

    /// <summary>Adds one sprite; a store of sprites of its own appends its sprites here as well.</summary>
    internal void AddSprite(in SpriteRecord r) => NextSprite() = r;

    /// <summary>The next sprite's place in the array, to be filled in where it is.</summary>
    internal ref SpriteRecord NextSprite()
    {
        if (_spriteCount == _sprites.Length) Array.Resize(ref _sprites, _sprites.Length * 2);
        return ref _sprites[_spriteCount++];
    }

    internal ref UiRecord AddUi()
    {
        if (_uiCount == _ui.Length) Array.Resize(ref _ui, _ui.Length * 2);
        ref var r = ref _ui[_uiCount++];
        r = default;
        return ref r;
    }

    internal void AddEffect(in EffectRecord r)
    {
        if (_effectCount == _effects.Length) Array.Resize(ref _effects, _effects.Length * 2);
        _effects[_effectCount++] = r;
    }

    internal void AddMusic(in MusicRecord r)
    {
        if (_musicCount == _music.Length) Array.Resize(ref _music, _music.Length * 2);
        _music[_musicCount++] = r;
    }

    internal void AddLaserContact(Vector2 p)
    {
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        _contacts[_contactCount++] = p;
    }
}

// ---- the calls ----------------------------------------------------------------------------------

/// <summary>
/// The calls the window program makes into one running game. The game implements it; the window
/// knows the game by nothing else while it runs.
/// </summary>
public interface IGame
{
    /// <summary>Runs one update of <paramref name="realSeconds"/> (nothing once the run is over).</summary>
    void Frame(float realSeconds);

    /// <summary>The run is over: stop updating and report.</summary>
    bool Finished { get; }

    /// <summary>The game asks the program to end (the exit button).</summary>
    bool QuitRequested { get; }

    /// <summary>What to draw and sound now: filled once after each update, when first read.</summary>
    FrameView View { get; }

    /// <summary>Keys, the steering direction and the pointer (window pixels), set before every update.</summary>
    InputState Input { get; }

    /// <summary>The next one-shot sound asked for since the last one taken; false when none is left.</summary>
    bool TakeSound(out SoundEvent sound);

    /// <summary>Drops the sounds asked for (updates that nobody hears, as in a jump through a replay).</summary>
    void DropSounds();

    /// <summary>The window's size in pixels, whenever it may have changed.</summary>
    void SetWindowSize(float width, float height);

    /// <summary>The window lost the focus: a running level pauses.</summary>
    void FocusLost();

    /// <summary>The player moved or pressed the mouse: the keyboard's menu highlight goes.</summary>
    void PointerUsed();

    /// <summary>The level whose kept replay a "watch" button asked for, once; null when none did.</summary>
    int? TakeWatchRequest();

    /// <summary>The file of the score-attack run whose replay a row of a table asked for, once; null when none did.</summary>
    string? TakeAttackWatchRequest();

    /// <summary>The replay this game plays, if it plays one.</summary>
    PlaybackState? Playback { get; }

    /// <summary>The JSON summary of the run; without <paramref name="updateTimes"/>, nothing in it hangs on the clock but the wall time given.</summary>
    string ReportJson(double wallSeconds, bool updateTimes = true);

    /// <summary>The program stops: the run being recorded ends as it is ("stopped").</summary>
    void EndRecording();

    /// <summary>The run being played, or the last one, as a replay file's bytes; null when no level was played.</summary>
    byte[]? RecordedRunFile();

    /// <summary>A scene was loaded (by name), for the log.</summary>
    event Action<string>? SceneLoaded;

    /// <summary>A button was tapped (its path in the scene), for the log.</summary>
    event Action<string>? ButtonTapped;
}
