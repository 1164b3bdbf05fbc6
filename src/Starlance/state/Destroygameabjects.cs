using Starlance.Platform;

namespace Starlance.State;

/// <summary>Removes its object a set time of game time after creation, optionally playing its sound once.</summary>
public sealed class Destroygameabjects : Component
{
    public float Destroythis;
    public bool Sound;
    private AudioSource? Audio;
    private Manage Manage = null!;

    [NonCloned] private Action? _dest;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        if (Sound && Manage.Sound == 0)
        {
            Audio = GetComponent<AudioSource>();
            Audio?.Play();
        }
        _dest ??= Dest;
        After(Destroythis, _dest);
    }

    private void Dest() => Destroy(gameObject);
}
