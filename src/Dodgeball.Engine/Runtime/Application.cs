using System.Diagnostics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.Storage;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Engine.Runtime;

/// <summary>
/// One running engine: the clock, scenes, per-frame calls, routines, systems and the platform. It
/// owns the main loop. The application that runs on a thread is reachable as <see cref="Current"/>,
/// which the static facades (Time, Input, Log, SceneManager) read.
/// </summary>
public sealed class Application : IDisposable
{
    [ThreadStatic] private static Application? _current;

    private readonly List<IEngineSystem> _systems = new();
    private readonly Action<Exception, object> _onComponentError;
    private readonly Action<Component, Action<Component>> _invokeStart;
    private readonly Stopwatch _wallClock = Stopwatch.StartNew();
    private double _lastFrameStart;
    private KeyValueStore? _store;
    private bool _disposed;

    /// <summary>An application on a platform, made current on this thread; the platform is attached and owned (disposed with it).</summary>
    public Application(IPlatform platform, ApplicationOptions? options = null)
    {
        Options = options ?? new ApplicationOptions();
        CastCacheWarmUp.StartOnce();
        Platform = platform;
        Clock = new Clock(Options.FixedFrameTime);
        Logger = new Logger();
        Logger.FrameSource = () => Clock.FrameCount;
        Templates = new TemplateRegistry();
        Scenes = new SceneSystem(Templates, Clock) { ContentRoot = Options.ContentRoot, App = this };
        Routines = new RoutineScheduler(Clock) { CatchExceptions = Options.CatchExceptions };
        Behaviours = new BehaviourRegistry();
        Destroyer = new DestroyQueue(Clock);
        Rendering = new RenderRegistry();
        CatchComponentExceptions = Options.CatchExceptions;
        _onComponentError = (e, who) => Log.Error("[" + who.GetType().Name + "] " + e);
        _invokeStart = InvokeStart;
        MakeCurrent();
        platform.Attach(this);
    }

    /// <summary>
    /// The application running on this thread: the facade game code uses, through it or through the
    /// static facades built on it (<see cref="Dodgeball.Engine.Timing.Time"/>, <see cref="Dodgeball.Engine.Input.Input"/>,
    /// <see cref="Dodgeball.Engine.Storage.PlayerPrefs"/>, <see cref="Dodgeball.Engine.Scenes.SceneManager"/>, <see cref="Dodgeball.Engine.Physics.Physics"/>,
    /// and the static "current" members: the main camera, the active mesh, the interface, the physics
    /// world, a request's plain send). The engine's own objects and systems never read it: an object
    /// keeps the application it was made in, a system the one that installed it.
    /// </summary>
    public static Application Current => _current ?? throw new InvalidOperationException("No application is running on this thread");

    /// <summary>The facade's application, or null when none runs on this thread.</summary>
    public static Application? CurrentOrNull => _current;

    /// <summary>The options the application was made with.</summary>
    public ApplicationOptions Options { get; }
    /// <summary>The window (or null platform) it draws on and reads input from; owned by the application.</summary>
    public IPlatform Platform { get; }
    /// <summary>Game and real time, frame counts and the time scale.</summary>
    public Clock Clock { get; }
    /// <summary>The application's log; it becomes <see cref="Log.Current"/> whenever the application is made current.</summary>
    public Logger Logger { get; }
    /// <summary>The authored templates that scenes and code copy.</summary>
    public TemplateRegistry Templates { get; }
    /// <summary>Loaded scenes, the build list and scene loading.</summary>
    public SceneSystem Scenes { get; }
    /// <summary>The routines started by this application's components.</summary>
    public RoutineScheduler Routines { get; }
    internal BehaviourRegistry Behaviours { get; }
    internal DestroyQueue Destroyer { get; }
    /// <summary>What the platform draws: cameras, lights, meshes and the canvas, registered by their components.</summary>
    public RenderRegistry Rendering { get; }
    /// <summary>This frame's pointer and key state, polled at the start of each frame.</summary>
    public InputState Input { get; } = new();
    internal bool CatchComponentExceptions { get; }
    /// <summary>The persistent data folder, from the options.</summary>
    public string PersistentDataPath => Options.DataDirectory;

    /// <summary>The name of the key-value store's file in the persistent data folder.</summary>
    public const string StoreFileName = "store.db";

    /// <summary>The persistent key-value store, opened on first use; flushed when the application ends.</summary>
    public KeyValueStore Store => _store ??= KeyValueStore.Open(Path.Combine(Options.DataDirectory, StoreFileName));
    /// <summary>True when the platform has no window (tests, the headless run).</summary>
    public bool IsHeadless => Platform.IsHeadless;
    /// <summary>True once <see cref="Quit"/> was called; <see cref="Run"/> stops before its next frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Seconds the last frame spent simulating (everything but drawing).</summary>
    public double LastSimulationSeconds { get; private set; }

    /// <summary>Seconds the last frame spent drawing.</summary>
    public double LastRenderSeconds { get; private set; }

    /// <summary>Raised at the end of every frame, after rendering and before deferred destruction.</summary>
    public event Action? FrameEnded;

    /// <summary>Makes this application the one the static facades see on this thread.</summary>
    public void MakeCurrent()
    {
        _current = this;
        Log.Current = Logger;
    }

    /// <summary>Adds a system that takes part in every frame in the order added; it is disposed with the application if disposable.</summary>
    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    /// <summary>The first system of type T added, or null.</summary>
    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        for (var i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t)
                return t;
        return null;
    }

    /// <summary>Asks the loop to stop before its next frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs frames until the window closes, a quit is asked, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int? maxFrames = null)
    {
        var frames = 0;
        while (!QuitRequested && !Platform.ShouldClose && (maxFrames == null || frames < maxFrames))
        {
            var now = _wallClock.Elapsed.TotalSeconds;
            var real = frames == 0 ? (Clock.FixedFrameTime ?? 1.0 / 60) : now - _lastFrameStart;
            _lastFrameStart = now;
            RunFrame(real);
            frames++;
        }
    }

    /// <summary>Reads the pointer and keys in place of the platform (an autoplayer); none: the platform's own.</summary>
    public IInputSource? InputOverride { get; set; }

    /// <summary>One frame in the engine's fixed order.</summary>
    public void RunFrame(double realSeconds)
    {
        var start = Stopwatch.GetTimestamp();
        MakeCurrent();
        Clock.BeginFrame(realSeconds);
        var dt = Clock.DeltaTime;

        Input.BeginFrame();
        (InputOverride ?? Platform.InputSource).Poll(Input);

        Behaviours.RunPendingStarts(_invokeStart);
        RunFixedSteps();

        Behaviours.RunPendingStarts(_invokeStart);
        Behaviours.RunUpdates(_onComponentError, CatchComponentExceptions);

        Routines.ResumeFrame();

        for (var i = 0; i < _systems.Count; i++)
            _systems[i].Animate(dt);

        Behaviours.RunLateUpdates(_onComponentError, CatchComponentExceptions);
        for (var i = 0; i < _systems.Count; i++)
            _systems[i].LateAdvance(dt);

        var renderStart = Stopwatch.GetTimestamp();
        if (!Platform.IsHeadless)
            Platform.Render();
        var renderEnd = Stopwatch.GetTimestamp();

        Routines.ResumeEndOfFrame();
        FrameEnded?.Invoke();
        Destroyer.Flush();
        Scenes.EndOfFrame();
        for (var i = 0; i < _systems.Count; i++)
            _systems[i].EndOfFrame();
        Clock.EndFrame();
        var end = Stopwatch.GetTimestamp();
        LastRenderSeconds = Math.Max(0, (renderEnd - renderStart) / (double)Stopwatch.Frequency - (Platform.IsHeadless ? 0 : Platform.LastFrameWaitSeconds));
        LastSimulationSeconds = (end - start) / (double)Stopwatch.Frequency - LastRenderSeconds;
    }

    private void RunFixedSteps()
    {
        var step = Clock.FixedDeltaTime;
        if (step <= 0f)
        {
            Clock.FixedAccumulator = 0;
            return;
        }
        // Never more steps than the longest frame allows, so a slow frame cannot snowball.
        var maxSteps = (int)Math.Ceiling(Clock.MaximumDeltaTime / step) + 1;
        var steps = 0;
        while (Clock.FixedAccumulator >= step - 1e-9 && steps < maxSteps)
        {
            Clock.FixedAccumulator -= step;
            Clock.InFixedTimeStep = true;
            Behaviours.RunFixedUpdates(_onComponentError, CatchComponentExceptions);
            for (var i = 0; i < _systems.Count; i++)
                _systems[i].FixedStep(step);
            Clock.InFixedTimeStep = false;
            Clock.AdvanceFixed();
            Routines.ResumeAfterFixedStep();
            steps++;
        }
        if (steps == maxSteps)
            Clock.FixedAccumulator = Math.Min(Clock.FixedAccumulator, step);
    }

    private void InvokeStart(Component c, Action<Component> call)
    {
        if (!CatchComponentExceptions)
        {
            call(c);
            return;
        }
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            _onComponentError(e, c);
        }
    }

    /// <summary>Unloads the scenes, stops the routines, disposes the systems, the platform and the store; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        MakeCurrent();
        Scenes.UnloadAll();
        Routines.Clear();
        Destroyer.Clear();
        for (var i = 0; i < _systems.Count; i++)
            (_systems[i] as IDisposable)?.Dispose();
        Platform.Dispose();
        _store?.Dispose();
        if (_current == this)
            _current = null;
    }
}
