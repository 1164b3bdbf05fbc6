/*
 * Checks the component that opens a level: what it sets up when it starts, and how it later gives
 * way to the player's ship and the level's director. A nested helper builds a small scene around
 * it with recognisable templates and flushes the starts, so the setup can be asserted straight
 * after construction. The hand-over tests then step fixed frames until the entrance crosses its
 * line. The last test only does arithmetic on the constants of the real level scene.
 */
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;
using Starlance.Tests.Ui;
using Starlance.Vocabulary;

namespace Starlance.Tests.State;

/// <summary>The level start: music by parity, labels, boss background, and the hand-over at y = -5.</summary>
public class StartgameTests
{
    /// <summary>A level scene holding only what the level start touches.</summary>
    private sealed class Level
    {
        public Level(int level, bool infinite = false, int sound = 0, SettingsStore? store = null, int ship = 3)
        {
            F = new MenuFixture(m =>
            {
                m.Sound = sound;
                m.Player = ship;
            }, store);
            // These are deliberately stale values: the level start has to turn End off, put Gun
            // back to 1 and Gem_temp back to 0, and a test below asserts that.
            F.Manage.Level = level;
            F.Manage.infinite = infinite;
            F.Manage.End = true;
            F.Manage.Gun = 3;
            F.Manage.Gem_temp = 9;
            var e = F.Engine;
            Scenes.SoundObjects(e);
            var canvas = Scenes.Canvas(e);
            LevelLabel = Make.Text(canvas, "Level-label", "", 0, 0);
            BestLabel = Make.Text(canvas, "Bestscore-label", "", 0, -30);
            Background = Make.Sprite(Make.Object("BackgroundGame", engine: e), ArtNames.Background, 12, 21);
            // One slot more than there are levels, so the index is the level number and slot 0
            // stays empty.
            var levels = new GameObject?[101];
            for (int n = 1; n <= 100; n++) levels[n] = Marked("Level" + n);
            var ships = new GameObject?[Fleet.Slots];
            var sprites = new string[Fleet.Slots];
            var fire = new GameObject?[Fleet.Slots];
            // Starts one unit below the hand-over line at y = -5. The x of 0.5 is off centre so
            // that the tests can see it carried over to the ship and the director.
            var entrance = Make.Object("Startgame", position: new Vector3(0.5f, -6f, 0), engine: e);
            for (int k = 1; k <= Fleet.Count; k++)
            {
                ships[k] = new GameObject("Ship" + k);
                sprites[k] = "ship-image-" + k;
                // The fires are children of the entrance and begin switched off, so one found
                // active was lit by the level start, and they go when the entrance is destroyed.
                fire[k] = Make.Object("Fire" + k, entrance, engine: e);
                fire[k]!.SetActive(false);
            }
            // The sprite is left empty; the start has to fill in the one for the chosen ship.
            Make.Sprite(entrance, "", 1, 1);
            Entrance = entrance.With<Startgame>(s =>
            {
                s.Speed = 0.55f;
                s.Sprite = sprites;
                s.Players = ships;
                s.Managelevel = levels;
                s.ManagelevelInfinite = Marked("Endless");
                s.Fireparticle = fire;
                s.level_text = LevelLabel;
                s.bestScore_text = BestLabel;
                s.bossFightBackground = ArtNames.BossBackground;
                s.BackgroundGame = Background;
            });
            // Runs the pending starts now, so the labels, music and background are already set
            // when the constructor returns.
            e.FlushStarts();
        }

        // A template whose clones can be told apart by their one child.
        private static GameObject Marked(string name)
        {
            // The clone is renamed to "Managelevel", so its own name no longer says which template
            // it came from; the child's name still does.
            var t = new GameObject(name);
            new GameObject(name + "-mark").SetParent(t, keepWorld: false);
            return t;
        }

        public MenuFixture F { get; }
        public UiText LevelLabel { get; }
        public UiText BestLabel { get; }
        public SpriteRenderer Background { get; }
        public Startgame Entrance { get; }

        public bool Playing(string music) => F.Find(music)!.Require<AudioSource>().IsPlaying;
    }

    /// <summary>
    /// Levels 10 and 100 get the boss background, 7 the plain one. Even levels play Levelaudio2 and
    /// odd ones Levelaudio. With sound set to 1, neither may play, which the null stands for.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "Level 10", ArtNames.BossBackground, "Levelaudio2")]
    [InlineData(7, 0, "Level 7", ArtNames.Background, "Levelaudio")]
    [InlineData(100, 0, "Level 100", ArtNames.BossBackground, "Levelaudio2")]
    [InlineData(7, 1, "Level 7", ArtNames.Background, null)]
    public void A_numbered_level_starts_with_its_label_background_and_music(int level, int sound, string label, string background, string? music)
    {
        var l = new Level(level, sound: sound);
        Assert.Equal(label, l.LevelLabel.Text);
        Assert.Equal(background, l.Background.Sprite);
        Assert.Equal(music == "Levelaudio", l.Playing("Levelaudio"));
        Assert.Equal(music == "Levelaudio2", l.Playing("Levelaudio2"));
        Assert.False(l.F.Manage.End);
        Assert.Equal(1, l.F.Manage.Gun);
        Assert.Equal(0, l.F.Manage.Gem_temp);
        Assert.Equal("ship-image-3", l.F.Find("Startgame")!.Require<SpriteRenderer>().Sprite);
        Assert.True(l.F.Find("Fire3")!.ActiveSelf);
        Assert.False(l.F.Find("Fire2")!.ActiveSelf);
    }

    [Theory]
    [InlineData(-1, "Best Score: 0")]
    [InlineData(4321, "Best Score: 4321")]
    public void The_endless_mode_names_itself_and_its_best_score(int stored, string best)
    {
        var store = SettingsStore.InMemory();
        if (stored >= 0) store.SetInt("BestScore", stored);
        var l = new Level(1000, infinite: true, store: store);
        Assert.Equal("Infinite level", l.LevelLabel.Text);
        Assert.Equal(best, l.BestLabel.Text);
        Assert.Equal(ArtNames.Background, l.Background.Sprite);
        // Level 1000 is even, so it gets the second track, yet it keeps the plain background
        // although it is a multiple of ten.
        Assert.True(l.Playing("Levelaudio2"));
    }

    [Theory]
    [InlineData(8, false, "Level8")]
    [InlineData(1000, true, "Endless")]
    public void The_entrance_hands_over_once_on_reaching_minus_five(int level, bool infinite, string template)
    {
        var l = new Level(level, infinite);
        // From y = -6 at 0.55 units a second: the line is crossed in the 110th frame.
        l.F.Run(109 * MenuFixture.Frame);
        // After 109 frames the entrance has risen 0.55 * 109 / 60 = 0.9992 units, to about
        // -5.0008, just short of the line.
        Assert.Null(l.F.Find("Managelevel"));
        l.F.Engine.Step(MenuFixture.Frame);
        var director = l.F.Find("Managelevel")!;
        var ship = l.F.Find("Player")!;
        Assert.NotNull(director);
        Assert.Equal(new Vector3(0.5f, 11.5f, 0), director.Position);
        Assert.Equal(0.5f, ship.Position.X, 4);
        // Frame 110 ends at about -4.992. The ship appears where the entrance really is, a little
        // past the line, so a range is checked and not exactly -5.
        Assert.InRange(ship.Position.Y, -5f, -4.98f);
        Assert.False(l.F.Exists("Startgame"));
        Assert.False(l.F.Exists("Fire3"));
        // Another second of frames would show a second director or ship if the hand-over could
        // repeat.
        l.F.Run(1f);
        Assert.Equal(1, l.F.Count("Managelevel"));
        // The fixture's own level scene added no ship; this one is the clone of ship 3.
        Assert.Equal(1, l.F.Engine.Objects.Count(o => o.Name == "Player" && !o.IsDestroyed));
        // The mark shows which template was cloned: the one at the level's index, or the endless
        // one when infinite is set.
        Assert.Equal(template + "-mark", Assert.Single(director.Children).Name);
    }

    [Fact]
    public void The_level_scene_entrance_lasts_about_a_second_and_a_half()
    {
        // Distance over speed gives the seconds from the start height to the hand-over line.
        // Changing any of the three constants can push the entrance out of the accepted 1.3 to 1.7
        // seconds.
        float seconds = (Startgame.HandOverY - Entrance.StartY) / Entrance.Speed;
        Assert.InRange(seconds, 1.3f, 1.7f);
        Assert.True(Entrance.StartY < -10.5f, "the entrance starts below the screen");
    }
}
