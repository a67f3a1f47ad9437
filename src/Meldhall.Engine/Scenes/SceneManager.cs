namespace Meldhall.Engine;

/// <summary>
/// Scenes by name. A change destroys the old scene's roots (all but those kept with
/// <see cref="DontDestroyOnLoad"/>) and builds the new one; inside a frame it happens at the end of it.
/// </summary>
public sealed class SceneManager
{
    private readonly Host host;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly Scene persistent;
    private SceneLoadOperation? pending;

    internal SceneManager(Host host)
    {
        this.host = host;
        persistent = new Scene(host, "DontDestroyOnLoad");
        Active = new Scene(host, "Untitled");
    }

    public Scene Active { get; private set; }
    public Scene Persistent => persistent;

    /// <summary>Raised after a scene was built, with its name.</summary>
    public event Action<Scene>? SceneLoaded;

    internal IEnumerable<Element> AllRoots => Active.Roots.Concat(persistent.Roots);

    /// <summary>
    /// Adds the roots in <see cref="AllRoots"/>' order to <paramref name="into"/>: what the frame's
    /// passes walk, copied without the enumerators a concatenation allocates every pass.
    /// </summary>
    internal void CopyRoots(List<Element> into)
    {
        var active = Active.Roots;
        for (var i = 0; i < active.Count; i++) into.Add(active[i]);
        var kept = persistent.Roots;
        for (var i = 0; i < kept.Count; i++) into.Add(kept[i]);
    }

    public void Register(string name, Action<Scene> build) => builders[name] = build;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads a scene; inside a frame the change happens at that frame's end.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
            return;
        }
        var op = new SceneLoadOperation(name) { AllowSceneActivation = true };
        if (host.InFrame) { pending = op; op.Progress = 0.9f; }
        else Activate(op);
    }

    /// <summary>
    /// Loads a scene over a few frames; <see cref="SceneLoadOperation.Progress"/> climbs to 0.9 and the
    /// scene is switched at the end of the first frame after that in which activation is allowed.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, int loadingFrames = 3)
    {
        var op = new SceneLoadOperation(name) { LoadingFrames = Math.Max(1, loadingFrames) };
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
            op.Fail();
            return op;
        }
        pending = op;
        return op;
    }

    internal void ApplyPending()
    {
        var op = pending;
        if (op is null) return;
        if (op.Progress < 0.9f)
        {
            op.FramesDone++;
            op.Progress = Math.Min(0.9f, 0.9f * op.FramesDone / op.LoadingFrames);
            return;
        }
        if (!op.AllowSceneActivation) return;
        pending = null;
        Activate(op);
    }

    private void Activate(SceneLoadOperation op)
    {
        var old = Active;
        foreach (var root in old.Roots.ToArray()) Lifecycle.DestroyNow(root);
        Active = new Scene(host, op.SceneName);
        using (host.Enter()) builders[op.SceneName](Active);
        op.Complete();
        SceneLoaded?.Invoke(Active);
    }

    /// <summary>Keeps a root element through scene changes.</summary>
    public void DontDestroyOnLoad(Element element)
    {
        var root = element;
        while (root.Parent is not null) root = root.Parent;
        if (root.Scene == persistent) return;
        persistent.AddRoot(root);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in AllRoots)
            foreach (var c in root.GetComponentsInChildren<T>())
                return c;
        return null;
    }

    public IEnumerable<T> FindObjectsOfType<T>() where T : class =>
        AllRoots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>());
}

/// <summary>A scene load in progress; routines can yield it to wait for the change.</summary>
public sealed class SceneLoadOperation : Wait
{
    internal SceneLoadOperation(string name) { SceneName = name; }

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public bool Failed { get; private set; }
    public bool AllowSceneActivation { get; set; } = true;
    internal int LoadingFrames { get; init; } = 1;
    internal int FramesDone { get; set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal void Fail()
    {
        Failed = true;
        IsDone = true;
    }

    internal override double Begin(Host host) => 0;
    internal override bool IsOver(Host host, double mark) => IsDone;
}
