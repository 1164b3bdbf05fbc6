using Starlance.Platform;

namespace Starlance.State;

/// <summary>Removes its object a set time of game time after creation, optionally playing its sound once.</summary>
public sealed class Destroygameabjects : Component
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
        Manage = FindComponent<Manage>("Manage");
        if (Sound && Manage.Sound == 0)
        {
            Audio = GetComponent<AudioSource>();
            Audio?.Play();
        }
        After(Destroythis, _dest);
    }

    private void Dest() => Destroy(gameObject);
}
