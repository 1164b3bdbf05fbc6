// Scenes: registering their builders, and the change at the end of a frame in which every
// object not marked to survive goes.
namespace Starlance.Platform;

public sealed partial class Engine
{
    public void DontDestroyOnLoad(GameObject o)
    {
        var root = o;
        while (root.Parent is not null) root = root.Parent;
        root.Persistent = true;
    }

    public string ActiveSceneName { get; private set; } = "";

    public void RegisterScene(string name, Action<Engine> build) => _scenes[name] = build;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Replaces the running scene at the end of the frame; objects marked to survive move on.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new SceneDataException($"no scene named '{name}'");
        _pendingScene = name;
    }

    /// <summary>Builds a scene now, without a frame (the first scene of a run).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new SceneDataException($"no scene named '{name}'");
        _pendingScene = name;
        // Inside a frame the scene cannot change under the running calls: it changes at the frame's end.
        if (!_inFrame) SwitchScene();
    }

    private void SwitchScene()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        foreach (var o in _objects)
        {
            var root = o;
            while (root.Parent is not null) root = root.Parent;
            if (!root.Persistent && !o.IsDestroyed) MarkDestroyed(o);
        }
        _shots.DestroyAll();
        RemoveDestroyed();
        DropEmpty(_byName);
        DropEmpty(_byTag);
        _dragHandlers = null;
        _dragObject = null;
        _pressedButton = null;
        ActiveSceneName = name;
        // A scene starts its clocks afresh: what it does does not hang on how long the one before ran.
        SceneTime = 0;
        _accumulator = 0;
        SceneLoading?.Invoke(name);
        _scenes[name](this);
        SceneLoaded?.Invoke(name);
    }

    // Lists of names no object bears any more are kept within a scene (an effect comes and goes all the
    // time) and dropped when the scene changes.
    private static void DropEmpty(Dictionary<string, IndexList> index)
    {
        foreach (var (key, list) in index)
            if (list.Count == 0) Drop(index, list);
    }

    /// <summary>Game seconds since the running scene was loaded.</summary>
    public double SceneTime { get; private set; }

    /// <summary>Raised when a scene is about to be built, the old one gone.</summary>
    public event Action<string>? SceneLoading;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;
}
