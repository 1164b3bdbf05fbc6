using Starlance.Platform;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>
/// A ship card's tap, told plainly: an unlocked ship is chosen at once; a locked one the player cannot
/// afford says how many gems are missing; an affordable one shows its price and what would be left,
/// and a second tap on the same card buys it. The purchase itself is the card's
/// <see cref="Buttons.Selectplayer"/>; this only asks first.
/// </summary>
public sealed class ShipOffer : Component
{
    public Buttons? Ship;
    public string ShipName = "";
    public ShipShop? Shop;

    public void Tap()
    {
        if (Ship is not null) Shop?.Offer(Ship, ShipName);
    }
}

/// <summary>The ship panel's message line and the purchase that waits for its second tap.</summary>
public sealed class ShipShop : Component
{
    public UiText? Message;

    private Manage Manage = null!;
    [NonCloned] private int _pending;
    [NonCloned] private double _pendingSince;

    /// <summary>A purchase waits this long (real seconds) for its second tap.</summary>
    public float ConfirmSeconds = 8f;

    /// <summary>The ship whose purchase waits for a second tap; 0 for none.</summary>
    public int Pending => _pending;

    protected internal override void Start() => Manage = FindComponent<Manage>("Manage");

    public void Offer(Buttons ship, string name)
    {
        int k = ship.Playernumber;
        bool confirmed = _pending == k && Engine.RealTime - _pendingSince <= ConfirmSeconds;
        _pending = 0;
        if (!ship.Lock.Exists())
        {
            Message?.SetText("");
            ship.Selectplayer();
            return;
        }
        int price = ship.Gem;
        if (Manage.Gem < price)
        {
            Message?.SetText($"{name}: need {price - Manage.Gem} more gems");
            ship.Selectplayer(); // too dear: it only clicks
            return;
        }
        if (!confirmed)
        {
            _pending = k;
            _pendingSince = Engine.RealTime;
            Message?.SetText($"Buy {name} for {price} gems? {Manage.Gem - price} left. Tap again.");
            return;
        }
        ship.Selectplayer();
        Message?.SetText($"{name} is yours!");
    }

    /// <summary>The panel closes or opens: no purchase waits.</summary>
    public void Forget()
    {
        _pending = 0;
        Message?.SetText("");
    }
}
