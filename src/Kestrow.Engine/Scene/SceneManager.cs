namespace Kestrow.Engine;

/// <summary>Progress of an asynchronous scene load. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal Scene? Built;
    internal int FramesElapsed;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the load holds at 0.9 with the new scene built but not shown.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal SceneLoadOperation(string name) => SceneName = name;
}

/// <summary>Named scene builders, the active scene and loading.</summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load spends building before it reaches 0.9.</summary>
    public const int AsyncBuildFrames = 3;

    private readonly App app;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;
    private SceneLoadOperation? asyncLoad;
    private Scene? building;

    internal SceneManager(App app)
    {
        this.app = app;
        Active = new Scene(app, "(empty)");
        Active.Activate();
    }

    public Scene Active { get; private set; }

    /// <summary>Where new objects go: the scene being built by an asynchronous load, else the active one.</summary>
    public Scene SceneForNewObjects => building ?? Active;

    public IEnumerable<string> RegisteredNames => builders.Keys;
    public bool IsLoading => pendingLoad != null || asyncLoad != null;

    /// <summary>Raised after a new scene has become active and its objects were created.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Replaces the scene at the end of this frame (at once when called outside a frame).
    /// An unknown name logs an error and returns false.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!CheckName(name)) return false;
        if (app.InFrame) pendingLoad = name;
        else SwitchTo(Build(name));
        return true;
    }

    /// <summary>Builds the scene over the next frames; activates it once built and allowed.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!CheckName(name)) return null;
        if (asyncLoad != null) app.Log.Warning($"Scene '{asyncLoad.SceneName}' was still loading when '{name}' was asked for; the new load wins.");
        asyncLoad = new SceneLoadOperation(name);
        return asyncLoad;
    }

    private bool CheckName(string name)
    {
        if (builders.ContainsKey(name)) return true;
        app.Log.Error($"There is no scene named '{name}'. Known scenes: {string.Join(", ", builders.Keys.Order())}.");
        return false;
    }

    private Scene Build(string name)
    {
        var scene = new Scene(app, name);
        building = scene;
        try { builders[name](scene); }
        catch (Exception e) { app.ReportError(null, $"building scene '{name}'", e); }
        finally { building = null; }
        return scene;
    }

    private void SwitchTo(Scene next)
    {
        var old = Active;
        old.Unload();
        Active = next;
        next.Activate();
        SceneLoaded?.Invoke(next);
    }

    /// <summary>End of frame: carry out a requested load and advance an asynchronous one.</summary>
    internal void EndOfFrame()
    {
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            asyncLoad = null;
            SwitchTo(Build(name));
            return;
        }
        var op = asyncLoad;
        if (op == null) return;
        op.FramesElapsed++;
        if (op.Built == null)
        {
            op.Progress = Math.Min(0.9f, 0.9f * op.FramesElapsed / AsyncBuildFrames);
            if (op.FramesElapsed >= AsyncBuildFrames) op.Built = Build(op.SceneName);
            return;
        }
        if (!op.AllowSceneActivation) return;
        asyncLoad = null;
        SwitchTo(op.Built);
        op.Progress = 1f;
        op.IsDone = true;
    }
}
