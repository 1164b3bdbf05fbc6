using System.Numerics;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

/// <summary>
/// A coarse check that the frame loop allocates nothing in steady play. Speed is for the benchmarks;
/// this only counts bytes.
/// </summary>
public class AllocationTests
{
    /// <summary>Swings to and fro, looks things up, draws numbers, waits in a routine and re-arms a delayed call.</summary>
    private sealed class Swinger : Component, IDragHandler
    {
        public float Phase;
        public int Begins, Stays, Ends, Ticks, Delayed, Drags;
        private float _time;
        private Vector3 _home;
        private readonly List<GameObject> _found = new();
        private Action? _onDelay;
        private GameObject? _anchor;

        protected internal override void Start()
        {
            _home = gameObject.Position;
            _onDelay = OnDelay;
            StartRoutine(Tick());
        }

        protected internal override void Update()
        {
            _time += DeltaTime;
            gameObject.Position = _home + new Vector3(1.5f * MathF.Sin(_time * 3 + Phase), 0, 0);
            _anchor = Find("Anchor");
            Engine.FindAllWithTag("Shot", _found);
            if (Random.Int(0, 10) > 10 || Random.Float(0, 1) > 1) throw new InvalidOperationException();
        }

        private IEnumerator<float> Tick()
        {
            while (true)
            {
                yield return 0.05f;
                Ticks++;
                After(0.03f, _onDelay!);
            }
        }

        private void OnDelay() => Delayed++;

        protected internal override void OnContactBegin(GameObject other) => Begins++;
        protected internal override void OnContactStay(GameObject other) => Stays++;
        protected internal override void OnContactEnd(GameObject other) => Ends++;
        public void OnDrag() => Drags++;
        public void OnDragEnd() { }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var w = new TestWorld();
        w.Add("Anchor");
        var swingers = new List<Swinger>();
        for (int i = 0; i < 60; i++)
        {
            var pos = new Vector3(-4 + (i % 8) * 1.2f, -8 + (i / 8) * 2.2f, 0);
            var o = i % 2 == 0 ? w.AddBox("S" + i, pos, new Vector2(0.8f, 0.8f), "Shot") : w.AddCircle("S" + i, pos, 0.4f, "Enemy");
            o.AddComponent(new SpriteRenderer { Sprite = "enemy1" });
            swingers.Add(o.AddComponent(new Swinger { Phase = i * 0.7f }));
        }
        // A hidden panel, looked at between the phases of every frame.
        var panel = w.Add("Panel");
        w.Add<Probe>("Button").gameObject.SetParent(panel);
        panel.SetActive(false);
        // A drag held on the first swinger's area for the whole run.
        w.Engine.Input.SetPointer(w.Engine.Camera.WorldToScreen(new Vector2(-4, -8)), true);
        w.Frames(300);

        var before = Totals(swingers);
        long bytes = SteadyBytes(() => w.Frames(300));
        var after = Totals(swingers);

        Assert.Equal(0, bytes);
        // The frames measured did what steady play does.
        Assert.True(after.Begins > before.Begins && after.Ends > before.Ends && after.Stays > before.Stays);
        Assert.True(after.Ticks > before.Ticks && after.Delayed > before.Delayed && after.Drags > before.Drags);
    }

    /// <summary>
    /// Bytes the game thread allocates in a stretch of frames, the least of three stretches: the runtime
    /// itself may allocate once while it recompiles hot code (more often on a busy machine); what the
    /// frames allocate comes back in every stretch.
    /// </summary>
    internal static long SteadyBytes(Action frames)
    {
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            frames();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - b);
        }
        return least;
    }

    private static (int Begins, int Stays, int Ends, int Ticks, int Delayed, int Drags) Totals(List<Swinger> all) =>
        (all.Sum(s => s.Begins), all.Sum(s => s.Stays), all.Sum(s => s.Ends), all.Sum(s => s.Ticks), all.Sum(s => s.Delayed), all.Sum(s => s.Drags));
}
