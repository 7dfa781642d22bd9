using System.Numerics;
using Livewall.Engine.Rendering;

namespace Livewall.Engine;

/// <summary>Start-up options of an engine instance.</summary>
public sealed class EngineOptions
{
    /// <summary>Per-user data folder; null picks the platform's (XDG data home on Linux).</summary>
    public string? DataDirectory { get; init; }

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    /// <summary>Settings store; null opens the default store in the data folder.</summary>
    public ISettingsStore? Settings { get; init; }

    public IRenderBackend? Renderer { get; init; }
}

/// <summary>
/// One player instance: scenes, hooks, time, input and the frame loop. Single-threaded: everything but
/// <see cref="Log"/> and the settings store's change notices is main-thread only.
/// Frame order: poll input, early systems, fixed steps (starts of new components, hooks, then solvers), bodies
/// drawn between the last two steps, first-frame hooks, pointer hooks, per-frame hooks, late systems, destroy
/// queue, render (image filters, overlay GUI), present.
/// </summary>
public sealed partial class Engine : IDisposable
{
    // The engine a thread runs frames of (tests run several engines on their own threads at once), and the first
    // live one for threads that run none (the player's worker and host threads; the player has one engine).
    [ThreadStatic] private static Engine? t_current;
    private static volatile Engine? _primary;
    // The engine while it is the only live one (the player's case): the facades then skip the per-thread lookup.
    private static volatile Engine? _single;
    private static readonly object LiveGate = new();
    private static readonly List<Engine> Live = new();

    private readonly HookList _update = new();
    private readonly HookList _fixed = new();
    private readonly HookList _gui = new();
    private readonly HookList _settingHooks = new();
    private List<Component> _startQueue = new();
    private List<Component> _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IFixedStepInterpolator> _interpolators = new();
    private readonly List<IEarlyFrameSystem> _earlySystems = new();
    private readonly List<ILateFrameSystem> _lateSystems = new();
    private readonly List<IPointerPicker> _pickers = new();
    private readonly List<IInputSource> _inputSources = new();
    private readonly List<string> _editedKeys = new();
    private readonly List<string> _editedBatch = new();
    private readonly List<Component> _deferredActivation = new();
    private int _batchDepth;
    private GameObject? _pressedObject;
    private readonly int _mainThreadId;
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _mainThreadId = Environment.CurrentManagedThreadId;
        t_current = this;
        lock (LiveGate)
        {
            Live.Add(this);
            _primary ??= this;
            _single = Live.Count == 1 ? this : null;
        }
        Log.SetMainThread(_mainThreadId);
        DataDirectory = options.DataDirectory ?? DataFolders.DefaultDataDirectory();
        Directory.CreateDirectory(DataDirectory);
        Clock = new FrameClock();
        Input = new InputState();
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        SceneManager = new SceneManager(this);
        Settings = options.Settings ?? SettingsStoreFactory.OpenDefault(DataDirectory);
        Settings.Edited += OnSettingEditedAnyThread;
        Renderer = options.Renderer ?? new NullRenderBackend();
        IsPlaying = true;
    }

    /// <summary>
    /// The engine of the calling thread: the one it made or last ran a frame of, else the first live engine (the
    /// player has one for its life). The static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Physics"/>...)
    /// go through it; engine code reaches its own engine through its objects instead.
    /// </summary>
    public static Engine Current
    {
        get
        {
            var single = _single;
            if (single is not null) return single;
            var e = t_current;
            if (e is not null && !e._disposed) return e;
            return _primary ?? throw new InvalidOperationException("No engine is running.");
        }
    }

    public static bool HasCurrent => _single is not null || t_current is { _disposed: false } || _primary is not null;

    /// <summary>True on a thread that made or runs a live engine.</summary>
    internal static bool RunsOnThisThread => t_current is { _disposed: false };

    public FrameClock Clock { get; }

    public InputState Input { get; }

    public ScreenState Screen { get; }

    public SceneManager SceneManager { get; }

    public ISettingsStore Settings { get; }

    public IRenderBackend Renderer { get; set; }

    public string DataDirectory { get; }

    public bool IsDisposed => _disposed;

    /// <summary>True while the play loop runs; false once disposed.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Set by <see cref="Application.Quit"/>; the desktop loop and drivers stop on it.</summary>
    public bool QuitRequested { get; internal set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public IReadOnlyList<IInputSource> InputSources => _inputSources;

    public void AddInputSource(IInputSource source)
    {
        _inputSources.Add(source);
        source.OnAdded(this);
    }

    public void RemoveInputSource(IInputSource source) => _inputSources.Remove(source);

    /// <summary>Returns the engine system of type T, creating and wiring it into the loop on first use.</summary>
    public T GetSystem<T>() where T : class, IEngineSystem, new()
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T found) return found;
        var s = new T();
        AddSystem(s);
        return s;
    }

    public T? FindSystem<T>() where T : class, IEngineSystem
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T found) return found;
        return null;
    }

    public void AddSystem(IEngineSystem system)
    {
        _systems.Add(system);
        system.OnAdded(this);
        if (system is IFixedStepSystem f) _fixedSystems.Add(f);
        if (system is IFixedStepInterpolator fi) _interpolators.Add(fi);
        if (system is IEarlyFrameSystem e) _earlySystems.Add(e);
        if (system is ILateFrameSystem l) _lateSystems.Add(l);
        if (system is IPointerPicker p) _pickers.Add(p);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds; <paramref name="realTime"/> is seconds since start-up (null: advance by the frame time).</summary>
    public void RunFrame(float deltaTime, double? realTime = null)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));
        if (_single is null) t_current = this;
        Clock.BeginFrame(deltaTime, realTime);
        Log.FlushPending();
        DeliverSettingEdits();

        Input.BeginFrame();
        for (int i = 0; i < _inputSources.Count; i++) _inputSources[i].Poll(Input, Clock.FrameCount, Clock.Time);
        Input.EndPoll(Screen);
        for (int i = 0; i < _earlySystems.Count; i++) Guard(_earlySystems[i]);

        RunFixedSteps();
        RunStarts(); // objects made in the fixed steps
        DeliverPointer();
        RunUpdates();
        for (int i = 0; i < _lateSystems.Count; i++) GuardLate(_lateSystems[i], Clock.DeltaTime);
        ProcessDestroyQueue();
        // Objects made during this frame (a scene loaded from an update or from another's start) start before they
        // are first drawn, so no frame shows them undressed.
        for (int pass = 0; pass < 4 && _startQueue.Count > 0; pass++) RunStarts();
        try { RenderThroughBackend(); }
        catch (Exception ex) { Log.Exception(ex); }
        ProcessDestroyQueue();
        Clock.EndFrame();
    }

    private void RunFixedSteps()
    {
        int steps = Clock.TakeFixedSteps();
        for (int s = 0; s < steps; s++)
        {
            // Objects made since the last hooks ran start before their first fixed step.
            if (_startQueue.Count > 0) RunStarts();
            Clock.inFixedStep = true;
            _fixed.BeginIteration();
            try
            {
                for (int i = 0; i < _fixed.Count; i++)
                {
                    var c = _fixed[i];
                    if (c is null || !c.started || !c.enabled || c.destroyed) continue;
                    try { c.FixedUpdate(); }
                    catch (Exception ex) { HookFault(c, ex); }
                }
            }
            finally { _fixed.EndIteration(); }
            for (int i = 0; i < _fixedSystems.Count; i++)
            {
                try { _fixedSystems[i].FixedStep(Clock.FixedDeltaTime); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            Clock.inFixedStep = false;
            Clock.AdvanceFixed();
        }
        Clock.UpdateInterpolation();
        if (_interpolators.Count > 0) DrawBetweenSteps(Clock.InterpolationFactor);
    }

    private void DrawBetweenSteps(float alpha)
    {
        for (int i = 0; i < _interpolators.Count; i++)
        {
            try { _interpolators[i].InterpolatePoses(alpha); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        (_startBatch, _startQueue) = (_startQueue, _startBatch);
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var c = _startBatch[i];
            c.startQueued = false;
            if (c.destroyed || c.started) continue;
            if (!c.enabled || !c.gameObject.ActiveInHierarchy) continue; // queued again when it next wakes
            c.started = true;
            try { c.Start(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _startBatch.Clear();
    }

    private void RunUpdates()
    {
        _update.BeginIteration();
        try
        {
            for (int i = 0; i < _update.Count; i++)
            {
                var c = _update[i];
                if (c is null || !c.started || !c.enabled || c.destroyed) continue;
                try { c.Update(); }
                catch (Exception ex) { HookFault(c, ex); }
            }
        }
        finally { _update.EndIteration(); }
    }

    /// <summary>Calls the overlay GUI hooks; the engine runs them while it builds the frame's render snapshot.</summary>
    public void RunGuiHooks()
    {
        _gui.BeginIteration();
        try
        {
            for (int i = 0; i < _gui.Count; i++)
            {
                var c = _gui[i];
                if (c is null || !c.started || !c.enabled || c.destroyed) continue;
                try { c.OnGUI(); }
                catch (Exception ex) { HookFault(c, ex); }
            }
        }
        finally { _gui.EndIteration(); }
    }

    /// <summary>Calls one image-filter hook with the engine's error handling; for the renderer.</summary>
    public bool RunImageFilter(Component filter, RenderTexture source, RenderTexture? destination)
    {
        try
        {
            filter.OnRenderImage(source, destination);
            return true;
        }
        catch (Exception ex)
        {
            HookFault(filter, ex);
            return false;
        }
    }

    /// <summary>A hook's fault is written this many frames in a row; after that only at every doubling of its count.</summary>
    public const int RepeatedFaultLimit = 5;

    private sealed class FaultStreak
    {
        public string Text = "";
        public int Count;
        public int LastFrame = -2;
    }

    private readonly Dictionary<Component, FaultStreak> _faults = new(ReferenceEqualityComparer.Instance);

    // A hook that fails every frame would fill the terminal and the log files with one line sixty times a second:
    // the same fault of the same component in consecutive frames is written a few times, then only at each
    // doubling of its count, with the count. Another fault, or a frame without one, starts the count again.
    private void HookFault(Component c, Exception ex)
    {
        int frame = Clock.FrameCount;
        if (!_faults.TryGetValue(c, out var streak))
        {
            if (_faults.Count > 1024) _faults.Clear();
            _faults[c] = streak = new FaultStreak();
        }
        string text = ex.GetType().Name + ": " + ex.Message;
        bool continues = streak.Text == text && frame - streak.LastFrame <= 1;
        if (!continues)
        {
            streak.Text = text;
            streak.Count = 0;
        }
        if (frame != streak.LastFrame || !continues) streak.Count++;
        streak.LastFrame = frame;
        int n = streak.Count;
        if (n <= RepeatedFaultLimit) Log.Exception(ex);
        else if ((n & (n - 1)) == 0)
            Log.Message(LogType.Exception, text + " (in " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames in a row)", ex.StackTrace ?? "");
    }

    /// <summary>True for a live, started component on an active object that overrides the image-filter hook.</summary>
    public static bool IsImageFilter(Component c) =>
        (c.hooks & HookFlags.OnRenderImage) != 0 && c.started && c.enabled && !c.destroyed && c.gameObject.ActiveInHierarchy;

    private void DeliverPointer()
    {
        if (Input.GetPointerDown(0) && !Input.PointerOverControl)
        {
            GameObject? hit = null;
            for (int i = 0; i < _pickers.Count && hit is null; i++)
            {
                try { hit = _pickers[i].Pick(Input.PointerPosition); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            if (hit is not null && !hit.destroyed)
            {
                _pressedObject = hit;
                SendPointer(hit, down: true);
            }
        }
        if (Input.GetPointerUp(0) && _pressedObject is not null)
        {
            var target = _pressedObject;
            _pressedObject = null;
            if (!target.destroyed) SendPointer(target, down: false);
        }
    }

    private static void SendPointer(GameObject go, bool down)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.hooks & HookFlags.Pointer) == 0 || !c.enabled || c.destroyed || !c.onEnableCalled) continue;
            try
            {
                if (down) c.OnPointerDown();
                else c.OnPointerUp();
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void OnSettingEditedAnyThread(string key)
    {
        lock (_editedKeys) _editedKeys.Add(key);
    }

    private void DeliverSettingEdits()
    {
        lock (_editedKeys)
        {
            if (_editedKeys.Count == 0) return;
            _editedBatch.AddRange(_editedKeys);
            _editedKeys.Clear();
        }
        _settingHooks.BeginIteration();
        try
        {
            for (int k = 0; k < _editedBatch.Count; k++)
                for (int i = 0; i < _settingHooks.Count; i++)
                {
                    var c = _settingHooks[i];
                    if (c is null || !c.enabled || c.destroyed || !c.onEnableCalled) continue;
                    try { c.OnSettingEdited(_editedBatch[k]); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
        }
        finally
        {
            _settingHooks.EndIteration();
            _editedBatch.Clear();
        }
    }

    private static void Guard(IEarlyFrameSystem s)
    {
        try { s.EarlyFrame(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static void GuardLate(ILateFrameSystem s, float dt)
    {
        try { s.LateFrame(dt); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Shutdown disables and destroys everything, so components release what they hold.
        foreach (var scene in SceneManager.AllScenes().ToArray())
            for (int i = scene.roots.Count - 1; i >= 0; i--)
                if (i < scene.roots.Count) DestroyNow(scene.roots[i].GameObject);
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        Settings.Edited -= OnSettingEditedAnyThread;
        Settings.Dispose();
        IsPlaying = false;
        _disposed = true;
        if (ReferenceEquals(t_current, this)) t_current = null;
        if (ReferenceEquals(_primary, this))
        {
            _primary = null;
            Log.SetMainThread(-1);
        }
        lock (LiveGate)
        {
            Live.Remove(this);
            _single = Live.Count == 1 ? Live[0] : null;
            // Another engine still running takes over the threads that run none.
            if (_primary is null && Live.Count > 0)
            {
                _primary = Live[0];
                Log.SetMainThread(Live[0]._mainThreadId);
            }
        }
    }
}
