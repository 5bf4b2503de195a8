using System.Numerics;

namespace Kestrow.Engine;

/// <summary>Something the game plugs into the frame right after input (the network dispatch).</summary>
public interface IFrameSystem
{
    void EarlyUpdate(App app);
}

/// <summary>What the drawing backend does once per frame, after late update.</summary>
public interface IFrameRenderer
{
    void Render(App app);
}

public sealed class PhysicsSettings
{
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
}

/// <summary>
/// One running client program: its scenes, clocks, input, audio, preferences, random source, log
/// and the game's per-program state. <see cref="Current"/> is the app being stepped on this thread.
/// </summary>
public sealed class App
{
    [ThreadStatic] private static App? current;

    /// <summary>The app being stepped (or entered) on this thread.</summary>
    public static App Current => current ?? throw new InvalidOperationException("No app is current on this thread; step it through a host or call Enter().");
    public static App? CurrentOrNull => current;

    private readonly Dictionary<Type, object> state = new();
    private readonly List<IFrameSystem> systems = new();

    public string Name { get; }
    public AppTime Time { get; } = new();
    public InputState Input { get; } = new();
    public AudioSystem Audio { get; }
    public IPreferences Prefs { get; set; }
    public RandomSource Random { get; }
    public Log Log { get; }
    public PhysicsSettings PhysicsSettings { get; } = new();
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public Scheduler Scheduler { get; }
    public UiCanvas Ui { get; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Window size in pixels as the backend reports it (the reference size when headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>When true a component callback that throws fails the step (tests); otherwise it is logged.</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>Set by the game or a host to ask the program to end.</summary>
    public bool QuitRequested { get; set; }
    /// <summary>Whether the window should fill the screen; the desktop backend follows it.</summary>
    public bool Fullscreen { get; set; }

    public bool InFrame { get; private set; }

    public App(string name = "app", int? seed = null, IPreferences? prefs = null)
    {
        Name = name;
        Log = new Log(() => Time.RealTimeSinceStart);
        Random = new RandomSource(seed);
        Prefs = prefs ?? new MemoryPreferences();
        Audio = new AudioSystem();
        Scheduler = new Scheduler(this);
        Templates = new TemplateRegistry(this);
        Ui = new UiCanvas(this);
        using (Enter()) Scenes = new SceneManager(this);
    }

    /// <summary>Game state that lives as long as this app (the game's static-looking stores).</summary>
    public T State<T>() where T : class, new()
    {
        if (!state.TryGetValue(typeof(T), out var s)) state[typeof(T)] = s = new T();
        return (T)s;
    }

    public void SetState<T>(T value) where T : class => state[typeof(T)] = value;

    public void RemoveState<T>() where T : class => state.Remove(typeof(T));

    public T? TryGetState<T>() where T : class => state.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(IFrameSystem system) => systems.Add(system);
    public void RemoveSystem(IFrameSystem system) => systems.Remove(system);

    /// <summary>Makes this app current until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly App? previous;
        internal Scope(App? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }

    public Scene Scene => Scenes.Active;

    /// <summary>
    /// One frame: input → early systems (network) → fixed steps with physics → starts → update →
    /// timers and routines → late update → draw → end-of-frame routines → destruction and scene loads.
    /// </summary>
    public void Step(float frameSeconds, float realSeconds)
    {
        using var scope = Enter();
        InFrame = true;
        try
        {
            var t = Time;
            t.UnscaledDeltaTime = realSeconds;
            t.RealTimeSinceStart += realSeconds;
            float dt = Math.Min(Math.Max(frameSeconds, 0f), t.MaximumDeltaTime) * t.TimeScale;
            t.time += dt;
            t.DeltaTime = dt;

            Input.BeginFrame(dt);
            Ui.ProcessInput();

            for (int i = 0; i < systems.Count; i++) RunSystem(systems[i]);

            var scene = Scenes.Active;
            scene.RunStarts();

            t.accumulator += dt;
            int steps = 0;
            float fixedDt = t.FixedDeltaTime;
            while (t.accumulator >= fixedDt && steps < t.MaxFixedStepsPerFrame)
            {
                t.accumulator -= fixedDt;
                t.fixedTime += fixedDt;
                t.InFixedStep = true;
                t.DeltaTime = fixedDt;
                scene.RunFixedUpdate();
                scene.Physics.Step(fixedDt);
                t.InFixedStep = false;
                steps++;
            }
            if (steps == t.MaxFixedStepsPerFrame && t.accumulator >= fixedDt) t.accumulator %= fixedDt;
            t.DeltaTime = dt;

            scene.RunStarts();
            scene.RunUpdate();
            Scheduler.RunTimers();
            Scheduler.RunRoutines();
            scene.RunLateUpdate();
            Ui.Layout();
            Renderer?.Render(this);
            Scheduler.RunEndOfFrame();
            scene.ProcessDestroys();
            Audio.EndFrame();
            Input.EndFrame();
            Scenes.EndOfFrame();
            t.FrameCount++;
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>A system that faults costs its own work this frame, not the frame or the program.</summary>
    private void RunSystem(IFrameSystem system)
    {
        try { system.EarlyUpdate(this); }
        catch (Exception e) { ReportError(null, $"{system.GetType().Name}.{nameof(IFrameSystem.EarlyUpdate)}", e); }
    }

    internal void Guard(Component c, string what, Action<Component> callback)
    {
        try { callback(c); }
        catch (Exception e) { ReportError(c, what, e); }
    }

    internal void Guard(Component? c, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportError(c, what, e); }
    }

    internal void ReportError(Component? c, string what, Exception e)
    {
        if (RethrowErrors) throw new ComponentException($"{(c is null ? "engine" : c.ToString())} failed in {what}", e);
        Log.Error($"{(c is null ? "" : c + ": ")}{what} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}

public sealed class ComponentException : Exception
{
    public ComponentException(string message, Exception inner) : base(message, inner) { }
}
