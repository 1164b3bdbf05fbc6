using System.Numerics;
using Starlance.Platform;

namespace Starlance.Enemies;

/// <summary>
/// A beam's warning: for <see cref="WarnTime"/> seconds after it is made the beam shows only a thin
/// line where it will burn and hurts nothing; then it shows its full beam and its area takes effect.
/// Sits on the laser's root; the beam is the child that carries the area and the picture.
/// </summary>
public sealed class BeamWarning : Component
{
    public float WarnTime = 0.6f;
    public string WarningSprite = "";
    public float WarningWidth = 0.12f;
    /// <summary>The beam's own picture and size, shown once the warning is over.</summary>
    public string BeamSprite = "";
    public Vector2 BeamSize;

    [NonCloned] private readonly Action _arm;
    [NonCloned] private ContactArea? _area;
    [NonCloned] private SpriteRenderer? _sprite;
    private bool _warning;

    public BeamWarning() => _arm = Arm;

    /// <summary>Still the warning line: the beam hurts nothing yet.</summary>
    public bool Warning => _warning;

    protected internal override void Start()
    {
        _area = null;
        _sprite = null;
        foreach (var child in gameObject.Children)
        {
            _area ??= child.GetComponent<ContactArea>();
            _sprite ??= child.GetComponent<SpriteRenderer>();
        }
        if (_area is null || _sprite is null)
            throw new SceneDataException($"BeamWarning on '{gameObject.Name}' needs a beam child with an area and a picture");
        _warning = true;
        _area.AreaEnabled = false;
        _sprite.Sprite = WarningSprite;
        _sprite.Size = new Vector2(WarningWidth, BeamSize.Y);
        After(WarnTime, _arm);
    }

    private void Arm()
    {
        _warning = false;
        _sprite!.Sprite = BeamSprite;
        _sprite.Size = BeamSize;
        _area!.AreaEnabled = true;
    }
}
