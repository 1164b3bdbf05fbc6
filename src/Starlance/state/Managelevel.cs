using System.Numerics;
using Starlance.Platform;

namespace Starlance.State;

/// <summary>
/// The wave director of one level: one formation box at a time, up to three side streams started with
/// each box, and bonus drops. After the last box a numbered level is won; the endless mode starts over
/// from the second box and gets faster.
/// </summary>
public sealed class Managelevel : Component
{
    public int Level;
    public GameObject?[] Enemybox = [];
    public GameObject?[] Leftenemies = [];
    public GameObject?[] Rightenemies = [];
    public GameObject?[] Upenemies = [];
    public GameObject?[] Bonus = [];
    private Manage Manage = null!;
    private float Timer1;
    private float Timer2;
    private float Timer3;
    private float Timer4;
    private int Count1;
    private int Count2;
    private int Count3;
    public int chance;
    private int Checkchance;
    private bool instantiatRight;
    private bool instantiatLeft;
    private bool instantiatUp;
    public bool AutoBonus;
    public float AutoBonusTimer;

    // A stream whose slot is empty for a later box goes on with the template it began with.
    private GameObject? _rightBegan;
    private GameObject? _leftBegan;
    private GameObject? _upBegan;

    private static readonly Vector3 BoxPosition = new(0, 11, 0);
    private static readonly Vector3 RightStreamPosition = new(-6, -2, 0);
    private static readonly Vector3 LeftStreamPosition = new(6, -2, 0);
    private static readonly Vector3 UpStreamPosition = new(0, 11, 0);

    public int CurrentBox => Level;
    public bool RightRunning => instantiatRight;
    public bool LeftRunning => instantiatLeft;
    public bool UpRunning => instantiatUp;
    public int LastBonusDraw => Checkchance;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        instantiatebonus();
        var box = Slot(Enemybox, Level) ?? throw new SceneDataException($"level template '{gameObject.Name}' has no formation box in its start slot {Level}");
        Instantiate(box, BoxPosition);
        StartStream(ref instantiatRight, ref _rightBegan, Slot(Rightenemies, Level));
        StartStream(ref instantiatLeft, ref _leftBegan, Slot(Leftenemies, Level));
        StartStream(ref instantiatUp, ref _upBegan, Slot(Upenemies, Level));
    }

    protected internal override void Update()
    {
        float dt = DeltaTime;
        if (AutoBonus)
        {
            Timer4 += dt;
            if (Timer4 >= AutoBonusTimer)
            {
                DropBonus();
                Timer4 = 0;
            }
        }
        if (instantiatRight && StreamDue(ref Timer1, ref Count1, dt, Rightenemies, _rightBegan, RightStreamPosition)) resetrightenemies();
        if (instantiatLeft && StreamDue(ref Timer2, ref Count2, dt, Leftenemies, _leftBegan, LeftStreamPosition)) resetLeftenemies();
        if (instantiatUp && StreamDue(ref Timer3, ref Count3, dt, Upenemies, _upBegan, UpStreamPosition)) resetUpenemies();
    }

    /// <summary>A frame of a running stream: an enemy every half second; true once it has made its eighth.</summary>
    private bool StreamDue(ref float timer, ref int count, float dt, GameObject?[] slots, GameObject? began, Vector3 at)
    {
        timer += dt;
        if (timer < 0.5f) return false;
        CloneFromStream(slots, began, at);
        count++;
        timer = 0;
        return count >= 8;
    }

    /// <summary>Called by the formation box whose enemies are all gone.</summary>
    public void Nextenemybox() => Nextenemybox(restarts: 0);

    private void Nextenemybox(int restarts)
    {
        if (Manage.infinite) TimeScale += 0.02f;
        Level++;
        var box = Slot(Enemybox, Level);
        if (box is not null)
        {
            Instantiate(box, BoxPosition);
            instantiatebonus();
        }
        StartStream(ref instantiatRight, ref _rightBegan, Slot(Rightenemies, Level));
        StartStream(ref instantiatUp, ref _upBegan, Slot(Upenemies, Level));
        StartStream(ref instantiatLeft, ref _leftBegan, Slot(Leftenemies, Level));
        if (box is not null) return;
        if (Manage.infinite)
        {
            // A new cycle begins with the second box; the first is shown once per run.
            Level = 0;
            if (restarts > 0) throw new SceneDataException($"endless level template '{gameObject.Name}' has no formation box in slot 1");
            Nextenemybox(restarts + 1);
        }
        else
        {
            Manage.Endgame();
            Destroy(gameObject);
        }
    }

    private void instantiatebonus()
    {
        Checkchance = Random.Int(0, 100);
        if (Checkchance > chance) return;
        DropBonus();
    }

    private void DropBonus()
    {
        if (Bonus.Length == 0) throw new SceneDataException($"level template '{gameObject.Name}' drops a bonus but its bonus list is empty");
        var pick = Bonus[Random.Int(0, Bonus.Length - 1)];
        float x = Random.Float(-4f, 4f);
        if (pick is not null) Instantiate(pick, new Vector3(x, 11.5f, 0));
    }

    private void CloneFromStream(GameObject?[] slots, GameObject? began, Vector3 at)
    {
        var t = Slot(slots, Level) ?? began;
        if (t is not null) Instantiate(t, at);
    }

    private static void StartStream(ref bool running, ref GameObject? began, GameObject? template)
    {
        if (template is null) return;
        if (!running) began = template;
        running = true;
    }

    private static GameObject? Slot(GameObject?[] slots, int i) => i >= 0 && i < slots.Length ? slots[i] : null;

    private void resetrightenemies()
    {
        Count1 = 0;
        instantiatRight = false;
        Timer1 = 0;
    }

    private void resetLeftenemies()
    {
        Count2 = 0;
        instantiatLeft = false;
        Timer2 = 0;
    }

    private void resetUpenemies()
    {
        Count3 = 0;
        instantiatUp = false;
        Timer3 = 0;
    }
}
