using System.Numerics;

namespace Starlance.Platform;

/// <summary>
/// Game logic attached to a scene object. Public fields are the tuning values that scene data sets;
/// private fields are working state. A clone copies every field, so a template's values carry over.
/// Fields may hold values, strings, scene objects, components and arrays of these: references that
/// point inside a cloned template are redirected into the clone, others are kept.
///
/// Hooks (all optional): <see cref="Start"/> runs once, after the cloning call has returned and before the
/// first <see cref="Update"/>; <see cref="Update"/> every frame; the three contact hooks at each physics step.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Trimming.ComponentMembers)]
public abstract class Component
{
    // Engine bookkeeping; reset for every clone.
    [NonCloned] internal bool _started;
    [NonCloned] internal bool _queuedStart;
    [NonCloned] internal bool _registered;
    // Registration order in the engine: the engine's lists of components are kept in this order.
    [NonCloned] internal long _seq;
    // Its slots in the engine's list of frame calls and in its list beside them (sprites, effects, sounds).
    [NonCloned] internal int _updateSlot, _kindSlot;
    // Whether the type has a frame call: 1 yes, -1 no, 0 not looked up yet.
    [NonCloned] internal sbyte _hasUpdate;
    // Whether the type has a contact call: 1 yes, -1 no, 0 not looked up yet.
    [NonCloned] internal sbyte _hasContact;
    // Whether the type has any call at all (creation, frame, contact): 1 yes, -1 no, 0 not looked up yet.
    [NonCloned] internal sbyte _hasCalls;
    // Counts the lives of a reused component: a timed routine runs only in the life that started it.
    [NonCloned] internal int _life;
    // Which engine list beside the frame calls holds it, so removal needs no type tests.
    [NonCloned] internal byte _kind;
    internal const byte KindArea = 1, KindSprite = 2, KindParticle = 3, KindAudio = 4, KindPlain = 5;
    // The arrays the last copy made for the array fields, so a reused clone refills its own.
    [NonCloned] internal Array?[]? _arrays;

    /// <summary>The scene object this component is attached to.</summary>
    [NonCloned] public GameObject gameObject = null!;

    private bool _enabled = true;

    /// <summary>A disabled component gets no frame calls and no contact calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            // The contact world keeps a copy of an area's switch.
            if (_kind == KindArea) System.Runtime.CompilerServices.Unsafe.As<ContactArea>(this).EnabledChanged();
        }
    }

    public Engine Engine => gameObject.Engine ?? NotInScene();

    // Kept out of the property so the property stays small enough to be inlined in every frame call.
    private Engine NotInScene() => throw new InvalidOperationException($"'{gameObject.Name}' is a template, not a scene object.");

    // ---- hooks ----------------------------------------------------------------------------

    /// <summary>The creation call.</summary>
    protected internal virtual void Start() { }

    /// <summary>The frame call.</summary>
    protected internal virtual void Update() { }

    protected internal virtual void OnContactBegin(GameObject other) { }

    protected internal virtual void OnContactStay(GameObject other) { }

    protected internal virtual void OnContactEnd(GameObject other) { }

    // ---- the engine's services, as the components use them -------------------------------

    /// <summary>Frame time in game seconds (scaled by the game speed); inside a physics step, the step's time.</summary>
    protected float DeltaTime => Engine.DeltaTime;

    protected float TimeScale
    {
        get => Engine.TimeScale;
        set => Engine.TimeScale = value;
    }

    protected GameRandom Random => Engine.Random;

    protected SettingsStore Settings => Engine.Settings;

    protected InputState Input => Engine.Input;

    protected GameObject? Find(string name) => Engine.Find(name);

    protected GameObject Instantiate(GameObject template, Vector3 position, Vector3 euler = default) =>
        Engine.Instantiate(template, position, euler);

    protected void Destroy(GameObject? obj)
    {
        if (obj is not null) Engine.Destroy(obj);
    }

    protected void Log(string line) => Engine.Log.Write(line);

    /// <summary>Starts a timed routine; it yields its waits in game seconds.</summary>
    protected RoutineHandle StartRoutine(IEnumerator<float> routine) => Engine.Routines.Start(this, routine);

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> of game time from now. Cache the delegate to keep it free of allocation.</summary>
    protected RoutineHandle After(float seconds, Action action) => Engine.Routines.After(this, seconds, action);

    protected void StopRoutine(RoutineHandle handle) => Engine.Routines.Stop(handle);

    protected T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>The named scene object's component T, with a clear error when the scene lacks it.</summary>
    protected T FindComponent<T>(string objectName) where T : class
    {
        var o = Engine.Find(objectName) ?? throw new SceneDataException($"{GetType().Name} on '{gameObject.Name}' needs a scene object named '{objectName}'");
        return o.GetComponent<T>() ?? throw new SceneDataException($"{GetType().Name} on '{gameObject.Name}': scene object '{objectName}' has no {typeof(T).Name}");
    }

    public override string ToString() => $"{GetType().Name} on '{gameObject?.Name}'";
}

/// <summary>A field that the cloner leaves at its default instead of copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute;

/// <summary>Receives the drag of a pointer that went down on this object's contact area.</summary>
public interface IDragHandler
{
    /// <summary>Every frame of the drag, also when the pointer does not move and the area is off.</summary>
    void OnDrag();

    void OnDragEnd();
}
