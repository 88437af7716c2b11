using System.Reflection;
using Kestrane.Platform.App;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform;

/// <summary>
/// One running game: its scenes, objects, clocks, routines and frame tasks, on one thread.
/// The host (the desktop window, or a test) calls <see cref="RunFrame"/> once per frame.
/// <para>Frame order:
/// 1. clocks advance;
/// 2. input (<see cref="InputPhase"/>);
/// 3. continuations posted to the main thread;
/// 4. scene loads and unloads asked for earlier;
/// 5. Start of behaviours enabled since the last frame;
/// 6. physics step: trigger enter, stay and exit callbacks;
/// 7. Update;
/// 8. routines and frame tasks resume;
/// 9. navigation agents move;
/// 10. LateUpdate, then the camera brains move the cameras;
/// 11. render (<see cref="RenderPhase"/>, reads state only);
/// 12. end of frame: end-of-frame routines and tasks, the continuations posted to the main thread during this frame,
/// then deferred destruction.</para>
/// <para>A frame leaves no continuation of its own for a later one: a host that stops stepping (a test that ends) finds
/// nothing it forwarded still waiting in the loop.</para>
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private readonly FrameSynchronizationContext _context;
    private bool _disposed;
    private bool _inFrame;

    private Runtime(RuntimeOptions options)
    {
        Options = options;
        MainThreadId = Environment.CurrentManagedThreadId;
        Time = new TimeState();
        Routines = new RoutineScheduler(Time);
        Tasks = new FrameTaskScheduler(Time);
        Objects = new ObjectRegistry(Time, Routines);
        Scenes = new SceneSystem(Objects) { PrepareOnWorkers = options.PrepareScenesOnWorkers, BuildBudget = options.SceneBuildBudget };
        PhysicsWorld = new PhysicsWorld();
        NavigationWorld = new NavMeshWorld();
        CameraWorld = new CameraWorld();
        _context = new FrameSynchronizationContext(MainThreadId);
        _previousContext = SynchronizationContext.Current;
    }

    /// <summary>The running runtime, or null.</summary>
    public static Runtime? Current { get; private set; }

    /// <summary>The options the runtime started with.</summary>
    public RuntimeOptions Options { get; }

    /// <summary>The thread that runs the frame loop.</summary>
    public int MainThreadId { get; }

    /// <summary>Called in the input phase of every frame.</summary>
    public event Action? InputPhase;

    /// <summary>Called in the render phase of every frame; it must not change game state.</summary>
    public event Action? RenderPhase;

    internal FrameSynchronizationContext Context => _context;

    internal TimeState Time { get; }
    internal RoutineScheduler Routines { get; }
    internal FrameTaskScheduler Tasks { get; }
    internal ObjectRegistry Objects { get; }
    internal SceneSystem Scenes { get; }
    internal PhysicsWorld PhysicsWorld { get; }
    internal NavMeshWorld NavigationWorld { get; }
    internal CameraWorld CameraWorld { get; }

    /// <summary>Number of routines still held (running, or finished this frame).</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Number of frame awaits pending.</summary>
    public int PendingTaskCount => Tasks.Count;

    /// <summary>Starts a runtime on the calling thread, which becomes the main thread: runs the before-scene hooks,
    /// loads the first scene, then runs the after-scene hooks.</summary>
    /// <exception cref="InvalidOperationException">When a runtime is already running.</exception>
    /// <exception cref="SceneLoadException">When the first scene cannot be built.</exception>
    public static Runtime Start(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Current is not null) throw new InvalidOperationException("A runtime is already running; dispose it before starting another.");
        var runtime = new Runtime(options);
        Current = runtime;
        try
        {
            SynchronizationContext.SetSynchronizationContext(runtime._context);
            Application.Reset(options);
            Log.ResetStackTraceLevels();
            foreach (var (name, source) in options.BuildList) runtime.Scenes.AddToBuild(name, source);
            options.Prepare?.Invoke();
            RunHooks(options, RuntimeHookStage.BeforeFirstScene);
            if (options.FirstScene is not null) runtime.Scenes.LoadNow(options.FirstScene);
            RunHooks(options, RuntimeHookStage.AfterFirstScene);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        return runtime;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, (MethodInfo Method, RuntimeHookAttribute Hook)[]> HookCache = new();

    internal static Runtime Require()
        => Current ?? throw new InvalidOperationException("No runtime is running; start one with Runtime.Start.");

    internal static Runtime RequireMainThread()
    {
        var rt = Require();
        if (Environment.CurrentManagedThreadId != rt.MainThreadId)
            throw new InvalidOperationException("Frame tasks must be awaited on the main thread.");
        return rt;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> seconds.</summary>
    /// <exception cref="InvalidOperationException">When called from another thread, from inside a frame, or after disposal.</exception>
    public void RunFrame(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != MainThreadId)
            throw new InvalidOperationException("RunFrame must be called on the thread that started the runtime.");
        if (_inFrame) throw new InvalidOperationException("RunFrame cannot be called from inside a frame.");
        _inFrame = true;
        // Code run by the frame awaits ordinary tasks too: their continuations must come back to this loop,
        // whatever context the host thread had.
        var hostContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            Time.Advance(deltaSeconds);
            Guard(InputPhase);
            _context.Drain();
            Scenes.ProcessQueue();
            Objects.RunStarts();
            PhysicsWorld.Step();
            Objects.RunUpdates();
            Routines.RunFramePhase();
            Tasks.RunFramePhase();
            NavigationWorld.Step(Time.DeltaTime);
            Objects.RunLateUpdates();
            CameraWorld.Step(Time.DeltaTime);
            Guard(RenderPhase);
            Routines.RunEndOfFrame();
            Tasks.RunEndOfFrame();
            _context.Drain();
            Objects.ProcessEndOfFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(hostContext);
            _inFrame = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed length (a manual clock for tests and tools).</summary>
    public void StepFrames(int frames, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) RunManualFrame(frameSeconds);
    }

    /// <summary>Runs fixed frames until <paramref name="condition"/> holds.</summary>
    /// <exception cref="TimeoutException">When it still does not hold after <paramref name="maxFrames"/> frames.</exception>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            RunManualFrame(frameSeconds);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>Longest real time a manual frame waits for the loads running on workers.</summary>
    public static readonly TimeSpan ManualClockLoadWait = TimeSpan.FromSeconds(120);

    // A manual clock stands still while assets load on workers: frames run far faster than real time, and a load that a
    // busy machine keeps for a second would otherwise see minutes of game time go by and be given up as stalled.
    private void RunManualFrame(float frameSeconds)
    {
        WaitForWorkerLoads();
        RunFrame(frameSeconds);
    }

    /// <summary>Waits, up to <see cref="ManualClockLoadWait"/> of real time, while assets load, the string tables are read
    /// or a video prepares its first frames on workers (a host on a manual clock calls it between frames); false when the wait ran out.</summary>
    public static bool WaitForWorkerLoads()
    {
        if (!IsLoadingOnWorkers()) return true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (IsLoadingOnWorkers())
        {
            if (clock.Elapsed > ManualClockLoadWait)
            {
                Log.Warning($"Loads still running on workers after {ManualClockLoadWait.TotalSeconds:F0} s of real time; the manual clock goes on.");
                return false;
            }
            Thread.Sleep(1);
        }
        return true;
    }

    private static bool IsLoadingOnWorkers()
        => Localization.LocalizedStrings.IsReading || (Assets.Assets.HasSystem && Assets.Assets.System.RunningLoads > 0)
           || Video.VideoPlayer.AnyPreparing();

    /// <summary>Tells every behaviour that the window gained or lost focus, then raises <see cref="Application.FocusChanged"/>.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        Application.HasFocus = hasFocus;
        Objects.BroadcastFocus(hasFocus);
        Application.RaiseFocus(hasFocus);
    }

    /// <summary>Tells every behaviour that the application was paused or resumed, then raises <see cref="Application.PauseChanged"/>.</summary>
    public void NotifyPause(bool paused)
    {
        Objects.BroadcastPause(paused);
        Application.RaisePause(paused);
    }

    /// <summary>Runs the quit hooks once: every behaviour's OnApplicationQuit, then <see cref="Application.Quitting"/>.</summary>
    public void RunQuitHooks()
    {
        if (!Application.MarkQuitHooksRun()) return;
        Objects.BroadcastQuit();
        Application.RaiseQuitting();
    }

    /// <summary>Destroys every object and stops the runtime; <see cref="Current"/> becomes null.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            // A preferences write still running on its worker would land in a folder its owner may be removing.
            Prefs.Preferences.SettleSave();
            foreach (var scene in Scenes.Scenes.Append(Scenes.PersistentScene).ToArray())
                foreach (var root in scene?.GetRootGameObjects() ?? [])
                    Objects.DestroyNow(root);
        }
        finally
        {
            _context.Close();
            Log.ResetStackTraceLevels();
            if (Current == this) Current = null;
            if (SynchronizationContext.Current == _context) SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    /// <summary>
    /// Finds the load-time hooks of <paramref name="assemblies"/> ahead of a start: the first look-up reflects over every
    /// type of an assembly, later ones reuse it. Safe on any thread (the host does it while its window opens).
    /// </summary>
    public static void PrepareHooks(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        foreach (var assembly in assemblies) HooksOf(assembly);
    }

    private static (MethodInfo Method, RuntimeHookAttribute Hook)[] HooksOf(Assembly assembly)
        => HookCache.GetOrAdd(assembly, static a =>
        [
            .. from type in a.GetTypes()
               from method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
               let hook = method.GetCustomAttribute<RuntimeHookAttribute>()
               where hook is not null
               select (method, hook),
        ]);

    private static void RunHooks(RuntimeOptions options, RuntimeHookStage stage)
    {
        foreach (var assembly in options.HookAssemblies)
        {
            foreach (var (method, hook) in HooksOf(assembly))
            {
                if (hook.Stage != stage) continue;
                if (options.HookFilter is { } filter && !filter(method)) continue;
                if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                {
                    Log.Error($"Runtime hook {method.DeclaringType?.FullName}.{method.Name} must be static and take no parameters; it was not run.");
                    continue;
                }
                try
                {
                    method.Invoke(null, null);
                }
                catch (TargetInvocationException ex)
                {
                    Log.Exception(ex.InnerException ?? ex);
                }
            }
        }
    }

    private static void Guard(Action? phase)
    {
        if (phase is null) return;
        try { phase(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
