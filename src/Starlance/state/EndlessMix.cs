using Starlance.Platform;

namespace Starlance.State;

/// <summary>
/// Sits beside the endless mode's wave director: while the last box of a cycle runs, it deals the
/// boxes before it (all but the opening one) into a new order, each with its side streams, so every
/// cycle brings its waves in a sequence not met before.
/// </summary>
public sealed class EndlessMix : Component
{
    private Managelevel _director = null!;
    private bool _dealt;
    private int _cycles;

    /// <summary>How many times the boxes have been dealt anew.</summary>
    public int Cycles => _cycles;

    protected internal override void Start() =>
        _director = GetComponent<Managelevel>() ?? throw new SceneDataException($"EndlessMix on '{gameObject.Name}' needs the wave director beside it");

    protected internal override void Update()
    {
        // The arrays end with their empty slot: the last box sits just before it.
        int last = _director.Enemybox.Length - 2;
        if (_director.CurrentBox < last)
        {
            _dealt = false;
            return;
        }
        if (_dealt || last < 3) return;
        _dealt = true;
        _cycles++;
        // Slots 1 to last - 1; the running last box and its streams stay where they are.
        for (int i = last - 1; i > 1; i--)
        {
            int j = Random.Int(1, i);
            Swap(_director.Enemybox, i, j);
            Swap(_director.Leftenemies, i, j);
            Swap(_director.Rightenemies, i, j);
            Swap(_director.Upenemies, i, j);
        }
    }

    private static void Swap(GameObject?[] a, int i, int j)
    {
        if (i < a.Length && j < a.Length) (a[i], a[j]) = (a[j], a[i]);
    }
}
