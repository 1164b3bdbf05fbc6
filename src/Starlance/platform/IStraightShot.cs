using System.Numerics;

namespace Starlance.Platform;

/// <summary>
/// The logic of a shot that flies straight along its heading at its speed, ends at the edges of its
/// field or on a contact it ends on, and leaves its effect where it starts and where it ends. A
/// reusable template whose only logic is this, with one box or circle area, a sprite and one-shot
/// sounds, has its clones flown by the engine as records in flat arrays (<see cref="ShotStore"/>):
/// the component on each shot's view holds that shot's own values, and the engine calls the members
/// below in the places of its creation, frame and contact calls.
/// </summary>
public interface IStraightShot
{
    /// <summary>World units a second; a clone's own value may be set before its creation call.</summary>
    float Speed { get; set; }

    /// <summary>Heading in degrees, taken at the creation call; a clone's own value may be set before it.</summary>
    float Rotate { get; set; }

    /// <summary>The effect made where the shot starts and where it ends.</summary>
    GameObject? Fire { get; }

    /// <summary>The field it flies in: on or past an edge it ends.</summary>
    ShotField Field { get; }

    /// <summary>A contact that begins with <paramref name="other"/> ends the shot.</summary>
    bool EndsOn(GameObject other);

    /// <summary>The creation call's own part before the effect (its sound); throws where the creation call would.</summary>
    void Launched();

    /// <summary>What ending on a contact does besides the effect and the removal (its sound).</summary>
    void Ended();
}

/// <summary>The edges of a straight shot's field, world units.</summary>
public readonly record struct ShotField(float Left, float Right, float Bottom, float Top)
{
    public bool Outside(Vector3 p) => p.Y >= Top || p.Y <= Bottom || p.X >= Right || p.X <= Left;
}

/// <summary>
/// The logic of a short effect that ends its object a fixed time after its creation call (a timed
/// routine of that length, started there). A shot's effect whose only logic is this is made as a
/// record (<see cref="ShotStore"/>): the engine calls <see cref="Begun"/> in the place of its creation
/// call and removes it in the routine phase of the frame its routine would have come due in.
/// </summary>
public interface ILastingEffect
{
    /// <summary>Game seconds from the creation call to the removal.</summary>
    float Lasts { get; }

    /// <summary>The creation call's own part besides timing the removal (its sound); throws where the creation call would, and then nothing times it.</summary>
    void Begun();
}
