using System.Numerics;
using Starlance.Platform;

namespace Starlance.Data;

/// <summary>Small helpers for writing scene data: objects, sprites, areas, labels and buttons.</summary>
public static class Make
{
    /// <summary>A template (no engine) or, with <paramref name="engine"/>, a scene object.</summary>
    public static GameObject Object(string name, GameObject? parent = null, Vector3 position = default, string tag = "Untagged", Engine? engine = null)
    {
        var o = engine is not null ? engine.CreateObject(name) : new GameObject(name);
        o.Tag = tag;
        if (parent is not null)
        {
            if (parent.Engine is not null && engine is null) throw new InvalidOperationException("a template cannot be a child of a scene object");
            o.SetParent(parent, keepWorld: false);
        }
        o.LocalPosition = position;
        return o;
    }

    public static T With<T>(this GameObject o, Action<T>? setup = null) where T : Component, new()
    {
        var c = new T();
        setup?.Invoke(c);
        o.AddComponent(c);
        return c;
    }

    public static SpriteRenderer Sprite(GameObject o, string sprite, float width, float height, int order = 0) =>
        o.With<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.Size = new Vector2(width, height);
            s.Order = order;
        });

    public static BoxArea Box(GameObject o, float width, float height, float offsetY = 0) =>
        o.With<BoxArea>(b =>
        {
            b.Size = new Vector2(width, height);
            b.Offset = new Vector3(0, offsetY, 0);
        });

    public static CircleArea Circle(GameObject o, float radius) => o.With<CircleArea>(c => c.Radius = radius);

    /// <summary>
    /// Marks a projectile template: its area is tested along the way it moved since the last step, so it
    /// cannot pass through a thin enemy or the ship when the endless mode runs fast, and its removed
    /// clones are reused (nothing keeps a reference to a shot once it is gone).
    /// </summary>
    public static GameObject Projectile(GameObject o)
    {
        foreach (var c in o.Components)
            if (c is ContactArea a) a.Continuous = true;
        o.ReuseClones = true;
        return o;
    }

    public static AudioSource Audio(GameObject o, string clip, bool loop = false, float volume = 1f) =>
        o.With<AudioSource>(a =>
        {
            a.Clip = clip;
            a.Loop = loop;
            a.Volume = volume;
        });

    public static UiText Text(GameObject parent, string name, string text, float x, float y, float size = 28, TextAlign align = TextAlign.Center, Vector4? color = null, float width = 480)
    {
        var o = Object(name, parent, new Vector3(x, y, 0), engine: parent.Engine);
        return o.With<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Align = align;
            t.Color = color ?? Vector4.One;
            t.Size = new Vector2(width, size * 1.4f);
        });
    }

    public static UiImage Image(GameObject parent, string name, string sprite, float x, float y, float width, float height, Vector4? color = null)
    {
        var o = Object(name, parent, new Vector3(x, y, 0), engine: parent.Engine);
        return o.With<UiImage>(i =>
        {
            i.Sprite = sprite;
            i.Size = new Vector2(width, height);
            i.Color = color ?? Vector4.One;
        });
    }

    /// <summary>A button wired to an operation of <paramref name="target"/>, with its label as a child.</summary>
    public static UiButton Button(GameObject parent, string name, string label, float x, float y, float width, float height,
        Component? target, string operation, int argument = 0, float fontSize = 30)
    {
        var o = Object(name, parent, new Vector3(x, y, 0), engine: parent.Engine);
        var b = o.With<UiButton>(b =>
        {
            b.Size = new Vector2(width, height);
            b.Target = target;
            b.Operation = operation;
            b.Argument = argument;
        });
        if (target is not null && !Operations.Exists(target.GetType(), operation))
            throw new SceneDataException($"button '{name}' is wired to '{operation}', which {target.GetType().Name} does not have");
        if (label.Length > 0) Text(o, name + "-label", label, 0, 0, fontSize, width: width);
        return b;
    }

    /// <summary>A short effect that removes itself after <paramref name="seconds"/>.</summary>
    public static GameObject Effect(string name, string kind, float size, float seconds, Vector4 color, string? sound = null)
    {
        var o = Object(name);
        // Made by every shot and every hit: removed ones are reused.
        o.ReuseClones = true;
        o.With<ParticleEffect>(p =>
        {
            p.Kind = kind;
            p.Size = size;
            p.Duration = seconds;
            p.Color = color;
        });
        if (sound is not null) Audio(o, sound);
        Lasting(o, seconds, sound: sound is not null);
        return o;
    }

    /// <summary>The object removes itself <paramref name="seconds"/> after it is made; with <paramref name="sound"/> it plays its sound when made.</summary>
    public static State.Destroygameabjects Lasting(GameObject o, float seconds, bool sound = false) =>
        o.With<State.Destroygameabjects>(d =>
        {
            d.Destroythis = seconds;
            d.Sound = sound;
        });

    /// <summary>A laser's beam: a child hanging <paramref name="y"/> below its root, drawn and hit along its whole length.</summary>
    public static GameObject Beam(GameObject root, string tag, string sprite, float width, float areaWidth, float length, float y, int order)
    {
        var beam = Object("Beam", root, new Vector3(0, y, 0), tag: tag);
        Sprite(beam, sprite, width, length, order);
        Box(beam, areaWidth, length);
        return beam;
    }

    public static Vector4 Rgb(float r, float g, float b, float a = 1) => new(r, g, b, a);
}
