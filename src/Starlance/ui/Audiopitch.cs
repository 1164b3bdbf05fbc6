using Starlance.Platform;

namespace Starlance.Ui;

/// <summary>Holds the music still while the game is paused, and lets it run again at normal speed.</summary>
public sealed class Audiopitch : Component
{
    private AudioSource Audio = null!;

    protected internal override void Start() => Audio = gameObject.Require<AudioSource>();

    protected internal override void Update()
    {
        float speed = TimeScale;
        if (speed == 0f) Audio.Pitch = 0f;
        else if (speed == 1f) Audio.Pitch = 1f;
    }
}
