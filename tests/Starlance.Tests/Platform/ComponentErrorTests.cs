/*
 * Makes a component throw from one chosen call and checks how the engine deals with it. Thrower
 * compares its When text with the name of the call in progress, so a case fails at a single place.
 * With ThrowComponentErrors off the error has to end up in the log while Counter, on another
 * object, goes on counting frames; with the test world's own setting it reaches the test.
 */
using System.Numerics;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

/// <summary>An exception in a component call is logged with the object and the call, and the game goes on.</summary>
public class ComponentErrorTests
{
    private sealed class Thrower : Component, IDragHandler
    {
        public string When = "";

        private void Fail(string when)
        {
            if (When == when) throw new InvalidOperationException("bang in " + when);
        }

        protected internal override void Start()
        {
            // A failure here leaves the routine and the delayed call unstarted.
            Fail("start");
            StartRoutine(Steps());
            After(0.05f, () => Fail("delayed"));
        }

        protected internal override void Update() => Fail("update");
        protected internal override void OnContactBegin(GameObject other) => Fail("begin");
        protected internal override void OnContactStay(GameObject other) => Fail("stay");
        public void OnDrag() => Fail("drag");
        public void OnDragEnd() { }

        private IEnumerator<float> Steps()
        {
            yield return 0.05f;
            Fail("routine");
        }
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Theory]
    [InlineData("start", "creation")]
    [InlineData("update", "frame")]
    [InlineData("begin", "contact begin")]
    [InlineData("stay", "contact last")]
    [InlineData("routine", "timed routine")]
    [InlineData("delayed", "delayed")]
    [InlineData("drag", "drag")]
    public void The_error_is_logged_with_the_object_and_the_call_and_the_frame_goes_on(string when, string call)
    {
        var w = new TestWorld();
        w.Engine.ThrowComponentErrors = false;
        var boom = w.AddBox("Boom", Vector3.Zero, Vector2.One);
        boom.AddComponent(new Thrower { When = when });
        // Lies on the same spot as Boom, which brings about the begin and stay calls.
        w.AddBox("Other", Vector3.Zero, Vector2.One);
        var counter = w.Add<Counter>("Witness");
        w.Engine.Input.SetPointer(w.Engine.Camera.WorldToScreen(Vector2.Zero), true);
        // Ten frames make 0.2 seconds, enough for the 0.05 second routine and delayed call to come
        // due.
        w.Frames(10, 0.02f);

        Assert.Equal(10, counter.Updates);
        // An update or stay failure may repeat in later frames, so equal lines count as one.
        var line = Assert.Single(w.Log.Distinct());
        Assert.Contains("'Boom'", line);
        Assert.Contains($"in its {call} call", line);
        Assert.Contains("bang in " + when, line);
        Assert.True(w.Engine.ComponentErrors >= 1);
    }

    [Fact]
    public void Tests_see_the_error_itself()
    {
        var w = new TestWorld();
        w.Add("Boom").AddComponent(new Thrower { When = "update" });
        Assert.Throws<InvalidOperationException>(() => w.Step());
    }
}
