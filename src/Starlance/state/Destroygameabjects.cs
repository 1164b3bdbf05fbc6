using Starlance.Platform;

namespace Starlance.State;

/// <summary>Removes its object a set time of game time after creation, optionally playing its sound once.</summary>
public sealed class Destroygameabjects : Component, ILastingEffect
{
    public float Destroythis;
    public bool Sound;
    private AudioSource? Audio;
    private Manage Manage = null!;

    // Made with the component, so that a clone kept ready makes nothing when it first starts.
    [NonCloned] private readonly Action _dest;

    public Destroygameabjects() => _dest = Dest;

    protected internal override void Start()
    {
        Begun();
        After(Destroythis, _dest);
    }

    float ILastingEffect.Lasts => Destroythis;

    /// <summary>Its sound, when made.</summary>
    public void Begun()
    {
        Manage = FindComponent<Manage>("Manage");
        if (Sound && Manage.Sound == 0)
        {
            Audio = GetComponent<AudioSource>();
            Audio?.Play();
        }
    }

    private void Dest() => Destroy(gameObject);
}
