using Raylib_cs;
using Starlance.Desktop.Audio;
using Starlance.Desktop.Drawing;
using Starlance.Desktop.Input;
using Starlance.Platform;

namespace Starlance.Desktop;

/// <summary>What every mode of the window feeds and hears the game through.</summary>
internal sealed record ModeParts(DesktopInput Input, WorldDrawer World, SoundPlayer Sound, WindowSettings Settings, float Step);

/// <summary>
/// What the window does with a frame's game updates: the player plays, a replay is watched, or the
/// game comes back from the watching. A mode hands over to the next one itself.
/// </summary>
internal interface IWindowMode
{
    /// <summary>The game drawn and heard this frame.</summary>
    IGame Shown { get; }

    /// <summary>The player is at the game: a heavy hit holds it still, and looking away pauses it.</summary>
    bool Playing { get; }

    /// <summary>At the start of a frame, once the window has looked at the keys: the mode of this frame.</summary>
    IWindowMode Next(ref bool stop);

    /// <summary>This frame's game updates (<paramref name="updates"/> at 1x); the mode of the next frame.</summary>
    IWindowMode Run(int updates, ref bool stop);

    /// <summary>Drawn over the game, in the field.</summary>
    void DrawOver(Camera cam, Font font);
}

/// <summary>The player plays: the window's input goes into the game before each update.</summary>
internal sealed class PlayMode(GameSession session, ModeParts parts) : IWindowMode
{
    private readonly IGame _game = session.Host;

    public IGame Shown => _game;

    public bool Playing => true;

    public IWindowMode Next(ref bool stop) => this;

    public IWindowMode Run(int updates, ref bool stop)
    {
        var game = _game;
        for (int i = 0; i < updates && !stop; i++)
        {
            parts.Input.Apply(game.Input);
            parts.World.BeforeUpdate(game);
            game.Frame(parts.Step);
            parts.Settings.Apply(); // a new effects volume is heard on its own click
            parts.Sound.PlayQueued(game);
            stop = game.Finished || game.QuitRequested;
        }
        // A "watch" button: a kept replay plays in a game of its own; the menu waits behind it.
        if (game.TakeWatchRequest() is { } level)
        {
            if (session.WatchKept(level) is { } kept) return Watch(kept, session.Again(kept));
        }
        else if (game.TakeAttackWatchRequest() is { } run && session.AttackReplay(run) is { } attack)
            return Watch(session.PlayAgain(attack), () => session.PlayAgain(attack));
        return this;
    }

    private WatchMode Watch(IGame replay, Func<IGame> again) => new(new ReplayWatch(replay, parts.Input, again), this, parts, screenshotAtEnd: false);

    public void DrawOver(Camera cam, Font font) { }
}

/// <summary>
/// A replay is watched: the recording is the game's input, the window feeds it nothing. Esc ends the
/// watching: the program of --replay stops, a watching from the menu goes back to it.
/// </summary>
internal sealed class WatchMode(ReplayWatch watch, PlayMode? behind, ModeParts parts, bool screenshotAtEnd) : IWindowMode
{
    /// <summary>The replay's game (a new one after a jump back).</summary>
    public ReplayWatch Watch => watch;

    /// <summary>The program watches only this replay: there is no menu behind it.</summary>
    public bool Only => behind is null;

    public IGame Shown => watch.Host;

    public bool Playing => false;

    public IWindowMode Next(ref bool stop)
    {
        watch.ReadKeys();
        if (!watch.Closed) return this;
        if (behind is null)
        {
            stop = true;
            return this;
        }
        return new ReturnFromWatching(behind, parts);
    }

    public IWindowMode Run(int updates, ref bool stop)
    {
        // The menu behind keeps up with the keys, so what the watcher presses is not the menu's later.
        if (behind is not null) parts.Input.Apply(behind.Shown.Input);
        var shown = watch.Host;
        int n = watch.Updates(updates);
        for (int i = 0; i < n && !stop; i++)
        {
            parts.World.BeforeUpdate(shown);
            watch.Host.Frame(parts.Step);
            parts.Sound.PlayQueued(shown);
        }
        // A screenshot run of --replay ends with the replay; a watcher reads the tag and presses Esc.
        if (behind is null && watch.Over && screenshotAtEnd) stop = true;
        return this;
    }

    public void DrawOver(Camera cam, Font font) => watch.DrawTag(cam, font);
}

/// <summary>
/// The frame the watching ends in: the menu takes the keys and the pointer as they are without an
/// update, so a key still held from the watching (the Esc that ended it) is no new press of the
/// menu's, while a key pressed after it is.
/// </summary>
internal sealed class ReturnFromWatching(PlayMode menu, ModeParts parts) : IWindowMode
{
    public IGame Shown => menu.Shown;

    public bool Playing => true;

    public IWindowMode Next(ref bool stop) => menu;

    public IWindowMode Run(int updates, ref bool stop)
    {
        parts.Input.ApplyAsHeld(menu.Shown.Input);
        return this;
    }

    public void DrawOver(Camera cam, Font font) { }
}
