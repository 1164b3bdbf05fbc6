using Starlance.Platform;
using Starlance.State;

namespace Starlance.Player;

/// <summary>Keeps the player's laser on the ship's middle muzzle, also in fly-off and after the ship is lost.</summary>
public sealed class LazerPlayer : Component
{
    private Manage manage = null!;

    [NonCloned] private GameObject? _ship;
    [NonCloned] private Player? _player;

    protected internal override void Start()
    {
        manage = FindComponent<Manage>("Manage");
    }

    protected internal override void Update()
    {
        var ship = manage.Myplayer;
        if (!ship.Exists()) return;
        if (!ReferenceEquals(ship, _ship))
        {
            _ship = ship;
            _player = ship!.GetComponent<Player>();
        }
        var muzzle = _player?.Targets[1];
        if (muzzle is not null) gameObject.Position = muzzle.Position;
    }
}
