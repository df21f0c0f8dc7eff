using System.Numerics;
using Velmo.Engine.Assets;
using Velmo.Engine.Audio;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Input;
using Velmo.Engine.Physics;
using Velmo.Engine.Rendering;
using Velmo.Engine.Storage;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;

namespace Velmo.Engine;

/// <summary>
/// One running game: clock, scenes, component loop, frame-loop tasks and the engine systems. A host creates it,
/// calls <see cref="Tick"/> once per frame on its logic thread, draws with <see cref="Draw"/> and then calls
/// <see cref="EndFrame"/>.
/// </summary>
public sealed class GameEngine : IDisposable
{
    /// <summary>The portrait canvas of the game.</summary>
    public static readonly Vector2 DefaultCanvasSize = new(1080f, 1920f);

    private readonly List<EngineSystem> _systems = [];
    private bool _disposed;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        CanvasSize = Options.CanvasSize;
        SafeArea = new Rect(0, 0, CanvasSize.X, CanvasSize.Y);
        ScreenSize = CanvasSize;
        Clock = Options.Clock;
        Time = new EngineTime();
        Loop = new ComponentLoop(this);
        Tasks = new FrameScheduler(this);
        Scenes = new SceneManager(this);
        TextSprites = new TextSpriteRegistry();
        Canvas = AddSystem(new CanvasSystem(this));
        Input = AddSystem(new InputSystem(this));
        Layout = AddSystem(new LayoutSystem(this));
        Physics = AddSystem(new PhysicsSystem(this));
        Assets = new AssetDatabase(this, Options.ContentRoot);
        Views = AddSystem(new ViewSystem(this));
        Audio = AddSystem(new AudioSystem(this));
        Storage = new KeyValueStore(Path.Combine(Options.DataDirectory, KeyValueStore.FileName));
        AddSystem(new KeyValueStoreSystem(this, Storage));
        UnobservedErrorHandler = static ex => PlatformLog.Error($"Unobserved error: {ex}");
    }

    public EngineOptions Options { get; }

    public EngineTime Time { get; }

    public FrameScheduler Tasks { get; }

    public SceneManager Scenes { get; }

    /// <summary>Draws the UI of the loaded scenes and finds the graphics under a point.</summary>
    public CanvasSystem Canvas { get; }

    /// <summary>The pointer: queued by the host, dispatched to controls and colliders at the start of each frame.</summary>
    public InputSystem Input { get; }

    /// <summary>Layout rebuilds, run after the late updates of each frame.</summary>
    public LayoutSystem Layout { get; }

    /// <summary>2D colliders: trigger enter and exit, point queries.</summary>
    public PhysicsSystem Physics { get; }

    /// <summary>The sprites that rich text shows inline, by name.</summary>
    public TextSpriteRegistry TextSprites { get; }

    /// <summary>Assets loaded by key from <see cref="EngineOptions.ContentRoot"/>, with counted handles.</summary>
    public AssetDatabase Assets { get; }

    /// <summary>Layout files and the theme: view templates read from content, and their live reload.</summary>
    public ViewSystem Views { get; }

    /// <summary>The audio backend, the mixer and the sources' voices.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The persistent key-value store (<c>prefs.json</c> in <see cref="EngineOptions.DataDirectory"/>).</summary>
    public KeyValueStore Storage { get; }

    /// <summary>The window's full-screen switch; null in a host without a window (headless, tests).</summary>
    public Hosting.IWindowMode? Window { get; set; }

    public IDeviceClock Clock { get; set; }

    /// <summary>The logical canvas size (1080x1920 by default).</summary>
    public Vector2 CanvasSize { get; }

    /// <summary>The size of the window's drawing area in pixels.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>The area free of screen cut-outs, in screen pixels from the bottom-left.</summary>
    public Rect SafeArea { get; set; }

    internal ComponentLoop Loop { get; }

    /// <summary>Receives every error that no caller observed (fire-and-forget tasks, updates, posted work).</summary>
    public Action<Exception> UnobservedErrorHandler { get; set; }

    /// <summary>Raised when the game asks to quit; the host closes the window.</summary>
    public event Action? QuitRequested;

    public bool IsQuitRequested { get; private set; }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Adds a system; it runs after those added before it.</summary>
    public T AddSystem<T>(T system)
        where T : EngineSystem
    {
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>()
        where T : EngineSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    public void ReportUnobserved(Exception error)
    {
        try
        {
            UnobservedErrorHandler(error);
        }
        catch (Exception handlerError)
        {
            PlatformLog.Error($"Unobserved-error handler failed: {handlerError}; original error: {error}");
        }
    }

    public void Quit()
    {
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Runs the logic of one frame: input, starts, updates, frame waits, late updates, layout.</summary>
    public void Tick(double realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var previous = SynchronizationContext.Current;
        if (!ReferenceEquals(previous, Tasks.Context))
        {
            SynchronizationContext.SetSynchronizationContext(Tasks.Context);
        }
        Tasks.Context.LogicThreadId = Environment.CurrentManagedThreadId;
        try
        {
            Time.Advance(realDeltaSeconds);
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].EarlyUpdate();
            }
            Loop.RunStarts();
            Loop.RunUpdates();
            Tasks.RunUpdatePhase();
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].PreLateUpdate();
            }
            Loop.RunLateUpdates();
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].PostLateUpdate();
            }
        }
        finally
        {
            if (!ReferenceEquals(previous, Tasks.Context))
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        }
    }

    /// <summary>Draws every system with the backend.</summary>
    public void Draw(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].Draw(backend);
        }
    }

    /// <summary>Completes end-of-frame waits; call after drawing (or after <see cref="Tick"/> when nothing draws).</summary>
    public void EndFrame()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Tasks.Context);
        try
        {
            Tasks.RunEndOfFrame();
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].EndOfFrame();
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Scenes.ActiveScene?.Unload();
        Scenes.KeepAliveScene.Unload();
        foreach (var s in _systems)
        {
            (s as IDisposable)?.Dispose();
        }
    }
}
