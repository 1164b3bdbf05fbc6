/*
 * Runs the same shot scenarios with engine reuse on and off and expects the same visible behaviour
 * from both. ShotTemplate builds the shot; a test instantiates it, may change it, calls
 * FlushStarts to run the creation calls, then steps the world and reads positions, tags, contacts
 * and effects. ShotCount in the first test is the one result that is meant to differ, as it shows
 * which way the shots are really flown.
 */
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Player;
using Starlance.Tests.Player;
using Starlance.Vocabulary;

namespace Starlance.Tests.Platform;

/// <summary>
/// Reused straight shots are flown by the engine as records: what a caller, a partner or a search sees
/// of one must be what it saw of a clone. Each case runs with reuse on (records) and off (objects).
/// </summary>
public class ShotRecordTests
{
    /// <summary>
    /// The marked Flash effect serves for both the muzzle and the hit, so MadeCount("Flash") counts
    /// the two together.
    /// </summary>
    private static GameObject ShotTemplate(string tag, float speed)
    {
        var t = new GameObject("Shot") { Tag = tag };
        Make.Sprite(t, ArtNames.EnemyBulletAimed, 0.2f, 0.2f);
        Make.Box(t, 0.2f, 0.2f);
        t.AddComponent(new AudioSource { Clip = ArtNames.SndShotEnemy });
        t.AddComponent(new Movebullets { Playerbullet = true, Speed = speed, Rotate = 90, Fire = PlayerWorld.Marked("Flash") });
        return Make.Projectile(t);
    }

    /// <summary>
    /// Writes down what a contact partner is told, including whether the other object already reads
    /// as destroyed at that moment.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();

        protected internal override void OnContactBegin(GameObject other) => Heard.Add($"begin {other.Tag} {other.Id} destroyed={other.IsDestroyed}");

        protected internal override void OnContactEnd(GameObject other) => Heard.Add($"end {other.Tag} {other.Id} destroyed={other.IsDestroyed}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shots_made_before_their_creation_calls_fly_by_what_was_written_into_each_after_making_it(bool reuse)
    {
        var w = new PlayerWorld();
        w.Engine.ReuseEnabled = reuse;
        var template = ShotTemplate(Tags.Playerbullet1, speed: 1);
        var shots = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            var s = w.Engine.Instantiate(template, new Vector3(0, -2, 0));
            var m = s.GetComponent<Movebullets>()!;
            // Written after Instantiate but before FlushStarts, so the shot must take these values
            // and not the template's 90 degrees and speed 1.
            m.Rotate = i * 90f;
            m.Speed = 1 + i;
            shots.Add(s);
        }
        w.Engine.FlushStarts();
        Assert.Equal(reuse ? 4 : 0, w.Engine.ShotCount); // flown as records only when reused
        w.Step(0.5f);
        var at = shots.Select(s => s.Position).ToList();
        for (int i = 0; i < 4; i++)
        {
            float rad = i * 90f * (MathF.PI / 180f);
            // Direction times speed times half a second. For i = 2 that is 180 degrees at speed 3,
            // so the shot moves 1.5 to the left, to (-1.5, -2).
            var expected = new Vector3(0, -2, 0) + new Vector3(GameMath.Cos(rad), GameMath.Sin(rad), 0) * (1 + i) * 0.5f;
            Assert.Equal(expected.X, at[i].X, 5);
            Assert.Equal(expected.Y, at[i].Y, 5);
            Assert.Equal(i * 90f, shots[i].EulerAngles.Z, 3);
        }
        // Ids must rise in the order the shots were made, for records as for objects.
        Assert.Equal(shots.Select(s => s.Id), shots.Select(s => s.Id).Order());
        Assert.Equal(4, w.MadeCount("Flash")); // a muzzle effect each
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_that_hits_ends_with_its_effect_its_partner_hears_begin_and_end_and_a_held_reference_reads_it_gone(bool reuse)
    {
        var w = new PlayerWorld();
        w.Engine.ReuseEnabled = reuse;
        var enemy = Make.Object("Target", position: new Vector3(0, 0, 0), tag: Tags.Enemy, engine: w.Engine);
        Make.Box(enemy, 0.6f, 0.6f);
        var ear = enemy.AddComponent<Listener>();
        var shot = w.Engine.Instantiate(ShotTemplate(Tags.Playerbullet1, speed: 10), new Vector3(0, -1, 0));
        w.Engine.FlushStarts();
        // Taken while the shot is alive, to recognise it in the messages and in the object list
        // after it has ended.
        long id = shot.Id;
        // A step moves the shot 0.2, so 20 steps cover 4 units where the centres start 1 apart.
        // The bound only stops a shot that misses from looping on.
        for (int i = 0; i < 20 && shot.Exists(); i++) w.Step(0.02f);
        Assert.False(shot.Exists());
        // One more step lets the end of the contact reach the partner, which by then sees the shot
        // as destroyed.
        w.Step(0.02f);
        Assert.Equal([$"begin Playerbullet1 {id} destroyed=False", $"end Playerbullet1 {id} destroyed=True"], ear.Heard);
        Assert.Equal(2, w.MadeCount("Flash")); // the muzzle, the hit
        Assert.DoesNotContain(w.Engine.Objects, o => o.Id == id);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_search_by_tag_finds_shots_among_objects_of_the_tag_in_creation_order_and_destroying_one_found_ends_it(bool reuse)
    {
        var w = new PlayerWorld();
        w.Engine.ReuseEnabled = reuse;
        var template = ShotTemplate(Tags.Enemybullet1, speed: 0);
        var a = w.Engine.Instantiate(template, new Vector3(-1, 0, 0));
        // An ordinary object made between the two shots, so a search that listed records and
        // objects separately would give the wrong order.
        var plain = Make.Object("Plain", position: new Vector3(0, 1, 0), tag: Tags.Enemybullet1, engine: w.Engine);
        var b = w.Engine.Instantiate(template, new Vector3(1, 0, 0));
        w.Engine.FlushStarts();
        var found = new List<GameObject>();
        w.Engine.FindAllWithTag(Tags.Enemybullet1, found);
        Assert.Equal([a.Id, plain.Id, b.Id], found.Select(o => o.Id));
        Assert.Equal([-1f, 0f, 1f], found.Select(o => o.Position.X));
        Assert.Same(b, w.Engine.FindLastWithTag(Tags.Enemybullet1));
        // Destroyed through the reference the search returned, while the check below uses the one
        // from Instantiate: both must stand for the same shot.
        w.Engine.Destroy(found[0]);
        w.Step(0.02f);
        Assert.False(a.Exists());
        w.Engine.FindAllWithTag(Tags.Enemybullet1, found);
        // The same list is passed again, so the search has to clear it first; otherwise the three
        // earlier hits would still be in it.
        Assert.Equal([plain.Id, b.Id], found.Select(o => o.Id));
        Assert.Equal(2, w.Engine.Objects.Count(o => o.Tag == Tags.Enemybullet1));
    }
}
