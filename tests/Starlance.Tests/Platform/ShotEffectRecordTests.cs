using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Player;
using Starlance.Tests.Player;
using Starlance.Vocabulary;

namespace Starlance.Tests.Platform;

/// <summary>
/// The muzzle flashes and impacts that reused shots leave are records too: the scene's objects, the
/// effects the window is given and the frame each one goes in must be what they were with clones.
/// </summary>
public class ShotEffectRecordTests
{
    // Ship shots fired in volleys at a target, some hitting it, some passing by to the top edge; once,
    // every live effect is destroyed early (its routine must not end a later effect on the same view).
    private static (List<string> Frames, int ObjectEffects) Play(bool reuse)
    {
        var w = new PlayerWorld();
        w.Engine.ReuseEnabled = reuse;
        var enemy = Make.Object("Target", position: new Vector3(0, 1, 0), tag: Tags.Enemy, engine: w.Engine);
        Make.Box(enemy, 0.6f, 0.6f);
        var bullet = w.Content.Template(PlayerTemplates.BulletName(1));
        var filler = new FrameFiller(w.Engine);
        var frames = new List<string>();
        int objectEffects = 0;
        for (int f = 0; f < 150; f++)
        {
            if (f % 6 == 0)
                for (int i = 0; i < 5; i++) w.Engine.Instantiate(bullet, new Vector3(-1 + i * 0.5f, -3, 0));
            if (f == 40)
                foreach (var o in w.Engine.Objects.ToList())
                    if (o.Name.Contains("Effect") || o.GetComponent<ParticleEffect>() is not null) w.Engine.Destroy(o);
            w.Step();
            objectEffects += w.Engine.Particles.Count;
            var line = new System.Text.StringBuilder($"{f}:");
            foreach (var o in w.Engine.Objects)
                line.Append($" {o.Id} {o.Name} {o.Position.X:0.###},{o.Position.Y:0.###} {o.IsDestroyed}");
            line.Append(" |");
            foreach (var fx in filler.View.Effects)
                line.Append($" {fx.Id} {fx.Kind} {fx.Position.X:0.###},{fx.Position.Y:0.###} {fx.StartTime:0.####} {fx.Size:0.###} {fx.Shown}");
            frames.Add(line.ToString());
        }
        return (frames, objectEffects);
    }

    [Fact]
    public void Shot_effects_as_records_show_and_end_in_the_very_frames_their_clones_did()
    {
        var objects = Play(reuse: false);
        var records = Play(reuse: true);
        Assert.True(objects.ObjectEffects > 0);
        Assert.Equal(0, records.ObjectEffects); // none of them an object
        Assert.Contains(objects.Frames, l => l.Contains(ArtNames.FxMuzzle)); // the window is given them
        for (int f = 0; f < objects.Frames.Count; f++) Assert.Equal(objects.Frames[f], records.Frames[f]);
    }
}
