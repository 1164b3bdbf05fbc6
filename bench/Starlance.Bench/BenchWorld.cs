using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Bench;

/// <summary>
/// A level scene without the level: "Manage", the sound objects, the contact groups and the game's
/// templates, on an engine with a fixed seed. Scenarios add what they measure.
/// </summary>
public sealed class BenchWorld
{
    /// <summary>One physics step per frame, so a frame's time is a physics step plus the frame calls.</summary>
    public const float FrameTime = Engine.FixedStep;

    public BenchWorld(int seed = 1)
    {
        Engine = new Engine(seed: seed);
        Content = GameContent.Install(Engine, new GameOptions { Headless = true, Seed = seed });
        var manage = Engine.CreateObject("Manage").AddComponent<Manage>();
        Scenes.ConfigureNewPlayer(manage);
        Scenes.SoundObjects(Engine);
        Engine.FlushStarts();
        manage.SkipStartScreen();
        Manage = manage;
    }

    public Engine Engine { get; }
    public Content Content { get; }
    public Manage Manage { get; }

    /// <summary>A plain enemy body: a tagged box the shots meet.</summary>
    public GameObject Enemy(Vector3 at, float size = 0.9f)
    {
        var o = Make.Object("BenchEnemy", position: at, tag: Tags.Enemy, engine: Engine);
        Make.Box(o, size, size);
        return o;
    }

    public void Step() => Engine.Step(FrameTime);
}
