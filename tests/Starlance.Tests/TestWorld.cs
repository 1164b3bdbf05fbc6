using System.Numerics;
using Starlance.Platform;

namespace Starlance.Tests;

/// <summary>
/// A headless engine for tests: fixed frames, a fixed seed, and component errors thrown instead of
/// logged, so a fault inside a component fails the test that caused it.
/// <code>
/// var w = new TestWorld();
/// var ship = w.Add("Player", new Vector3(0, -5, 0));
/// ship.AddComponent&lt;MyComponent&gt;();
/// w.Run(2f);                        // two seconds of 1/60 s frames
/// </code>
/// </summary>
public sealed class TestWorld
{
    /// <summary>The frame time of the headless run.</summary>
    public const float Frame = 1f / 60f;

    public TestWorld(int seed = 1, SettingsStore? settings = null)
    {
        Engine = new Engine(settings, seed: seed) { ThrowComponentErrors = true };
        Engine.Services.Add(Recorder);
    }

    public Engine Engine { get; }

    /// <summary>Lines that probe components write (see <see cref="Record"/>), in call order.</summary>
    public EventRecorder Recorder { get; } = new();

    public List<string> Events => Recorder.Lines;

    public IReadOnlyCollection<string> Log => Engine.Log.Recent;

    /// <summary>Runs one frame of <paramref name="frameTime"/> real seconds.</summary>
    public void Step(float frameTime = Frame) => Engine.Step(frameTime);

    /// <summary>Runs whole frames until <paramref name="seconds"/> of real time have passed; returns the frame count.</summary>
    public int Run(float seconds, float frameTime = Frame)
    {
        // A hair under a whole frame does not make another one: 1 s of 1/60 s frames is 60 frames.
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-3f);
        Frames(frames, frameTime);
        return frames;
    }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count, float frameTime = Frame)
    {
        for (int i = 0; i < count; i++) Engine.Step(frameTime);
    }

    /// <summary>Makes a scene object at a world position.</summary>
    public GameObject Add(string name, Vector3 position = default, string tag = "Untagged")
    {
        var o = Engine.CreateObject(name);
        o.Tag = tag;
        o.LocalPosition = position;
        return o;
    }

    /// <summary>Makes a scene object carrying a new component T; returns the component.</summary>
    public T Add<T>(string name, Vector3 position = default, string tag = "Untagged") where T : Component, new() =>
        Add(name, position, tag).AddComponent<T>();

    /// <summary>Makes a scene object with a box contact area of the given size.</summary>
    public GameObject AddBox(string name, Vector3 position, Vector2 size, string tag = "Untagged")
    {
        var o = Add(name, position, tag);
        o.AddComponent(new BoxArea { Size = size });
        return o;
    }

    /// <summary>Makes a scene object with a circle contact area of the given radius.</summary>
    public GameObject AddCircle(string name, Vector3 position, float radius, string tag = "Untagged")
    {
        var o = Add(name, position, tag);
        o.AddComponent(new CircleArea { Radius = radius });
        return o;
    }

    public GameObject Clone(GameObject template, Vector3 position = default, Vector3 euler = default) =>
        Engine.Instantiate(template, position, euler);

    public GameObject? Find(string name) => Engine.Find(name);

    /// <summary>Writes a line to the world's recorder on behalf of a component: "Name: what".</summary>
    public static void Record(Component c, string what) =>
        c.Engine.Services.Get<EventRecorder>()?.Lines.Add($"{c.gameObject.Name}: {what}");
}

/// <summary>Where probe components write what happened to them; one per <see cref="TestWorld"/>.</summary>
public sealed class EventRecorder
{
    public List<string> Lines { get; } = new();

    public void Clear() => Lines.Clear();

    /// <summary>The lines written since the mark, and a new mark.</summary>
    public List<string> Since(ref int mark)
    {
        var r = Lines.GetRange(mark, Lines.Count - mark);
        mark = Lines.Count;
        return r;
    }
}
