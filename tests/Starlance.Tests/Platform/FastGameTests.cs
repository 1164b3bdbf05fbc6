using System.Numerics;
using Starlance.Data;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.Player;
using Starlance.Run;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Tests.Platform;

/// <summary>
/// The endless mode at rising speed: the game's own projectiles at game speed 3 meet a thin enemy or
/// the ship instead of passing through between two steps, and a slow frame never snowballs.
/// </summary>
public class FastGameTests
{
    private const float Speed = 3f;

    /// <summary>The game's templates and its state, with nothing else in the scene.</summary>
    private sealed class Field
    {
        public Field()
        {
            Engine = new Engine(seed: 5) { ThrowComponentErrors = true };
            Content = GameContent.Install(Engine, new GameOptions { Headless = true, Seed = 5 });
            var manage = Engine.CreateObject("Manage").AddComponent<Manage>();
            Scenes.ConfigureNewPlayer(manage);
            Scenes.SoundObjects(Engine);
            Engine.FlushStarts();
            manage.SkipStartScreen();
            manage.Sound = 1;
        }

        public Engine Engine { get; }
        public Content Content { get; }
    }

    private static bool IsProjectile(GameObject t) =>
        t.GetComponent<Movebullets>() is not null || t.GetComponent<Guidedbullet>() is not null
        || t.GetComponent<Rocket>() is not null || t.GetComponent<Starbullet>() is not null;

    /// <summary>Every projectile template at game speed 3, and at 12, where a long endless run gets to.</summary>
    public static TheoryData<string, float> Projectiles()
    {
        var cases = new TheoryData<string, float>();
        var f = new Field();
        foreach (var n in f.Content.Templates.Names.Order(StringComparer.Ordinal))
            if (IsProjectile(f.Content.Template(n)))
            {
                cases.Add(n, Speed);
                cases.Add(n, 12f);
            }
        return cases;
    }

    private sealed class Hits : Component
    {
        public int Begins;
        public string? By;

        protected internal override void OnContactBegin(GameObject other)
        {
            if (!other.Name.StartsWith(By!, StringComparison.Ordinal)) return;
            Begins++;
        }
    }

    [Fact]
    public void Every_projectile_template_tests_its_contacts_along_its_way_and_is_reused()
    {
        var f = new Field();
        var projectiles = f.Content.Templates.Names.Select(f.Content.Template).Where(IsProjectile).ToList();
        Assert.True(projectiles.Count >= 20, $"{projectiles.Count} projectile templates");
        foreach (var t in projectiles)
        {
            var areas = t.Components.OfType<ContactArea>().ToList();
            Assert.True(areas.Count > 0 && areas.All(a => a.Continuous), $"{t.Name}: every contact area continuous");
            Assert.True(t.ReuseClones, $"{t.Name}: clones reused");
        }
    }

    [Theory]
    [MemberData(nameof(Projectiles))]
    public void At_a_high_game_speed_a_projectile_meets_a_thin_target_in_its_way(string name, float speed)
    {
        var f = new Field();
        var e = f.Engine;
        e.TimeScale = speed;
        var template = f.Content.Template(name);
        if (template.GetComponent<Starbullet>() is not null) return; // meets nothing itself: its burst does, tested as burst bullets
        bool mine = template.Tag is Tags.Playerbullet1 or Tags.Playerrocket;
        var start = new Vector3(0, mine ? -6 : 4, 0);
        // A thin enemy across the way up, or the ship (its real area) on the way down, four units along
        // the shot's heading (aimed shots and rockets turn towards what they hunt by themselves).
        float heading = template.GetComponent<Movebullets>()?.Rotate ?? (mine ? 90 : 270);
        var way = new Vector3(MathF.Cos(heading * MathF.PI / 180), MathF.Sin(heading * MathF.PI / 180), 0);
        var target = mine
            ? Make.Object("ThinEnemy", position: start + 4 * way, tag: Tags.Enemy, engine: e)
            : Make.Object("Player", position: start + 4 * way, tag: Tags.Player, engine: e);
        if (mine) Make.Box(target, 4f, 0.05f);
        else Make.Box(target, PlayerTemplates.ShipArea.X, PlayerTemplates.ShipArea.Y);
        var hits = target.AddComponent(new Hits { By = name });
        e.FlushStarts();

        var shot = e.Instantiate(template, start);
        float targetY = target.Position.Y;
        // A frame's move may carry it past the target; the next step finds the contact on the way it came.
        int framesBeyond = 0;
        for (int i = 0; i < 600 && shot.Exists(); i++)
        {
            e.Step(1 / 60f);
            if (shot.Exists() && (mine ? shot.Position.Y > targetY : shot.Position.Y < targetY)) framesBeyond++;
        }
        Assert.Equal(1, hits.Begins);
        Assert.False(shot.Exists());
        Assert.True(framesBeyond <= 1, $"{name} flew on {framesBeyond} frames beyond the target");
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(20f)]
    [InlineData(60f)]
    public void Physics_steps_a_frame_stay_bounded_and_a_slow_patch_leaves_no_backlog(float speed)
    {
        var w = new TestWorld();
        w.Engine.TimeScale = speed;
        long Steps(float frame)
        {
            long before = w.Engine.PhysicsSteps;
            w.Step(frame);
            return w.Engine.PhysicsSteps - before;
        }
        // Half a second of slow frames (a stall, a busy machine): each runs at most the limit.
        for (int i = 0; i < 5; i++) Assert.InRange(Steps(0.1f), 0, Engine.MaxStepsPerFrame);
        // Back to 60 frames a second: each frame runs what its own time needs, nothing owed from before.
        int expected = (int)MathF.Ceiling(speed / 60f / Engine.FixedStep);
        for (int i = 0; i < 30; i++) Assert.InRange(Steps(1 / 60f), 0, Math.Min(expected, Engine.MaxStepsPerFrame));
        // Game time of dropped steps is gone for good: no frame catches up later.
        Assert.True(w.Engine.PhysicsSteps <= 5 * Engine.MaxStepsPerFrame + 30 * Math.Min(expected, Engine.MaxStepsPerFrame));
    }
}
