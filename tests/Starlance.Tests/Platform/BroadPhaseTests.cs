/*
 * Plays one seeded scene twice, with the grid and with AllPairsContacts, and demands the same log
 * from both. Play fills an engine with moving areas, steps it 120 frames and returns the lines
 * that the Wanderer components wrote into one shared list. The lines carry the physics step and
 * are compared in order, so a report that comes a step late or out of turn fails too. The
 * comparison holds only while both runs draw the same random numbers, so nothing drawn may depend
 * on a contact.
 */
using System.Numerics;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Tests.Platform;

/// <summary>The grid finds exactly the contacts that testing every pair finds.</summary>
public class BroadPhaseTests
{
    /// <summary>Wanders about, and writes every contact it hears.</summary>
    private sealed class Wanderer : Component
    {
        public Vector2 Velocity;
        public List<string>? Heard;

        protected internal override void Update()
        {
            // The velocity turns but the overshoot is kept, so an area does stand beyond the limit
            // before it comes back.
            var p = gameObject.Position + new Vector3(Velocity * DeltaTime, 0);
            // Bounce inside a field a little larger than the grid's, so the border cells are used too.
            if (p.X is < -12 or > 12) Velocity.X = -Velocity.X;
            if (p.Y is < -18 or > 14) Velocity.Y = -Velocity.Y;
            gameObject.Position = p;
        }

        protected internal override void OnContactBegin(GameObject other) => Heard!.Add($"{Engine.PhysicsSteps} {gameObject.Name} begin {other.Name}");
        protected internal override void OnContactStay(GameObject other) => Heard!.Add($"{Engine.PhysicsSteps} {gameObject.Name} stay {other.Name}");
        protected internal override void OnContactEnd(GameObject other) => Heard!.Add($"{Engine.PhysicsSteps} {gameObject.Name} end {other.Name}");
    }

    private static List<string> Play(bool allPairs, int count, float speed, bool churn = false)
    {
        var heard = new List<string>();
        var e = new Engine(seed: 9) { ThrowComponentErrors = true, TimeScale = speed, AllPairsContacts = allPairs };
        Tags.Install(e.ContactFilter);
        var random = new GameRandom(4);
        string[] tags = [Tags.Player, Tags.Enemy, Tags.Playerbullet1, Tags.Enemybullet1, Tags.Life, "Untagged"];
        var all = new List<GameObject>();
        void Add(int i)
        {
            var o = e.CreateObject("O" + i);
            o.Tag = tags[i % tags.Length];
            o.Position = new Vector3(random.Float(-11, 11), random.Float(-17, 13), 0);
            float size = i % 17 == 0 ? random.Float(1.5f, 4f) : random.Float(0.1f, 0.9f); // a few span many cells
            // Shape goes by threes and Continuous by twos, so both shapes occur with the setting
            // on and off: 0 is a circle with it, 3 a circle without.
            if (i % 3 == 0) o.AddComponent(new CircleArea { Radius = size / 2, Continuous = i % 2 == 0 });
            else o.AddComponent(new BoxArea { Size = new Vector2(size, size * random.Float(0.2f, 2f)), Continuous = i % 2 == 0 });
            o.AddComponent(new Wanderer { Velocity = new Vector2(random.Float(-12, 12), random.Float(-25, 25)), Heard = heard });
            all.Add(o);
        }
        for (int i = 0; i < count; i++) Add(i);
        int next = count;
        for (int f = 0; f < 120; f++)
        {
            // Areas come and go, change their tags and are switched off and on, as in a level.
            for (int k = 0; churn && k < 6; k++)
            {
                // The draw is made from all objects ever added, destroyed ones included, so its
                // range grows only with Add and is equal in both runs.
                var o = all[random.Int(0, all.Count - 1)];
                int what = random.Int(0, 15);
                if (what < 6) e.Destroy(o);
                else if (what < 12) Add(next++);
                else if (what < 15) o.GetComponent<ContactArea>()!.AreaEnabled = !o.GetComponent<ContactArea>()!.AreaEnabled;
                else o.Tag = tags[random.Int(0, tags.Length - 1)];
            }
            e.Step(1 / 60f);
        }
        return heard;
    }

    [Theory]
    [InlineData(60, 1f, false)]
    [InlineData(400, 3f, false)]
    [InlineData(400, 1f, true)]
    public void The_grid_reports_what_all_pairs_report(int count, float speed, bool churn)
    {
        var grid = Play(allPairs: false, count, speed, churn);
        var all = Play(allPairs: true, count, speed, churn);
        Assert.True(grid.Count(l => l.Contains(" begin ")) > 50, "the scene meets itself");
        // Two empty logs would be equal as well, so the scene has to produce more than 50 begins
        // before the comparison means anything.
        Assert.Equal(all, grid);
    }
}
