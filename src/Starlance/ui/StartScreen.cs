using Starlance.Platform;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>
/// The start screen gives way to the main menu at a click or a key, for a player who does not want
/// to wait out its seconds.
/// </summary>
public sealed class StartScreen : Component
{
    [NonCloned] private Manage? _manage;

    protected internal override void Start() => _manage = Find("Manage")?.GetComponent<Manage>();

    protected internal override void Update()
    {
        var input = Input;
        bool pressed = input.PointerPressed || input.KeyCodePressed != 0
            || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Escape);
        if (pressed) _manage?.ShowMenuNow();
    }
}
