using Starlance.Platform;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>The small "watch" button of a level button: shown when the level has a kept replay, it asks the window to play it.</summary>
public sealed class WatchButton : Component
{
    public int Level;

    protected internal override void Start()
    {
        if (Engine.Services.Get<ReplayShelf>()?.Has(Level) != true) gameObject.SetActive(false);
    }

    public void Watch() => Engine.Requests.Watch(Level);
}
