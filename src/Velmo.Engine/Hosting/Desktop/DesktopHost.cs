using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using StbImageWriteSharp;
using Velmo.Engine.Audio.MonoGame;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Hosting.Automation;
using Vector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Velmo.Engine.Hosting.Desktop;

/// <summary>
/// Runs a <see cref="GameEngine"/> in a resizable desktop window (MonoGame DesktopGL: OpenGL, SDL input, OpenAL
/// audio when a sound device exists). The canvas is letterboxed into the window; the mouse is the finger. Frames run
/// on the real clock: update (input, then the engine's tick), draw, end of frame, script step, present.
/// </summary>
public sealed class DesktopHost : Game, IWindowMode
{
    private readonly DesktopHostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly List<(string Path, TaskCompletionSource Done)> _screenshotRequests = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private MonoGameRenderBackend? _renderer;
    private ScriptRunner? _script;
    private CanvasViewport _viewport;
    private bool _mouseDown;
    private bool _mouseCaptured;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private int _lastWheel;
    private bool _resizing;
    private KeyboardState _lastKeys;
    private (int X, int Y, int Width, int Height)? _windowedBounds;
    private bool _firstFramePresented;
    private readonly FrameSignature _signature = new();
    private ulong? _presentedSignature;
    private double _lastPresentSeconds = double.NegativeInfinity;
    private double _lastTickSeconds = double.NaN;
    private double _frameDueSeconds;
    private bool _wasActive;
    private int _refreshRate = DefaultFrameRate;

    private double _holdUntilSeconds = double.NegativeInfinity;
    private long _frameStartTick;
    private long _frameStartBytes;
    private long _updateEndTick;
    private long _drawStartTick;
    private long _drawEndTick;
    private long _lastFrameEndTick;
    private int _settledFrames;
    private bool _sceneShown;

    /// <summary>The longest a newly loaded scene is kept off screen while its pictures and fonts load.</summary>
    public const double SceneRevealLimitSeconds = 5.0;

    /// <summary>Frames in a row without loads in flight after which a new scene counts as loaded (views apply what arrived a frame or two late).</summary>
    private const int SettleFrames = 3;

    /// <summary>Frames a second when the display's refresh rate is unknown.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>Frames a second while the window is not focused.</summary>
    public const int UnfocusedFrameRate = 20;

    /// <summary>Frames a second while the window is minimised or hidden.</summary>
    public const int MinimizedFrameRate = 4;

    /// <summary>The longest an unchanged picture stays on screen without being drawn again (a cover-up repaint, say).</summary>
    public const double UnchangedRedrawSeconds = 1.0;

    public DesktopHost(DesktopHostOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        BarColor = options.BarColor;
        if (options.WindowWidth <= 0 || options.WindowHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"{options.WindowWidth}x{options.WindowHeight}", "the window needs a positive size");
        }
        Directory.CreateDirectory(options.DataDirectory);
        Engine = new GameEngine(new EngineOptions
        {
            CanvasSize = options.CanvasSize,
            DataDirectory = options.DataDirectory,
            ContentRoot = options.ContentRoot ?? new EngineOptions().ContentRoot,
        });
        Engine.Window = this;
        var (width, height) = options.FitWindowToDisplay ? FitToDisplay(options.WindowWidth, options.WindowHeight) : (options.WindowWidth, options.WindowHeight);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = options.VerticalSync,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        // The host paces frames itself (below), also while the window is not focused.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        Engine.QuitRequested += Exit;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        if (options.Script is not null)
        {
            _script = new ScriptRunner(options.Script, Engine, SaveScreenshotAsync, () => _clock.Elapsed.TotalSeconds) { PressKey = PressScriptedKey };
        }
    }

    public GameEngine Engine { get; }

    /// <summary>Room left around a fitted window for its title bar and borders, which are unknown until it shows.</summary>
    private const int FrameAllowance = 64;

    /// <summary>
    /// The largest size of the same shape that fits the usable area of the display the window opens on, with room
    /// for its frame; the size itself when it fits or the display is unknown.
    /// </summary>
    private (int Width, int Height) FitToDisplay(int width, int height)
    {
        if (SdlDisplay.UsableBounds(Window.Handle) is not { } area)
        {
            return (width, height);
        }
        var fit = Math.Min((area.Width - (FrameAllowance / 4.0)) / width, (area.Height - FrameAllowance) / (double)height);
        if (_options.WindowDisplayShare is { } share && SdlDisplay.Bounds(Window.Handle) is { } display)
        {
            // The share of the display's height, never below the size asked for, no more than the usable area holds.
            var scale = Math.Min(fit, Math.Max(1.0, Math.Clamp(share, 0.05, 1.0) * display.Height / height));
            return (Math.Max(64, (int)Math.Round(width * scale)), Math.Max(64, (int)Math.Round(height * scale)));
        }
        var shrink = Math.Min(1.0, fit);
        return shrink >= 1.0 ? (width, height) : (Math.Max(64, (int)(width * shrink)), Math.Max(64, (int)(height * shrink)));
    }

    /// <summary>The height of the display the window is on, in pixels, or null when unknown.</summary>
    public int? DisplayHeight => SdlDisplay.Bounds(Window.Handle)?.Height;

    /// <summary>The colour of the bars beside or above and below the canvas; starts as the options give it.</summary>
    public Color BarColor { get; set; }

    /// <summary>The window's client area on the desktop now (as it was before full screen), for remembering at the next start.</summary>
    public (int X, int Y, int Width, int Height) WindowBounds
    {
        get
        {
            if (_graphics.IsFullScreen && _windowedBounds is { } windowed)
            {
                return windowed;
            }
            var b = Window.ClientBounds;
            return (b.X, b.Y, b.Width, b.Height);
        }
    }

    /// <summary>Places the window at the asked position when that keeps its title bar on a display; else leaves it centred.</summary>
    private void PlaceWindow()
    {
        if (_options.WindowPosition is not { } at)
        {
            return;
        }
        var size = Window.ClientBounds;
        foreach (var d in SdlDisplay.AllUsableBounds())
        {
            // The top edge (where the title bar is) must be on the display, with a grip of it reachable.
            if (at.Y >= d.Y && at.Y < d.Y + d.Height - 32 && at.X + size.Width > d.X + 32 && at.X < d.X + d.Width - 32)
            {
                Window.Position = new Point(at.X, at.Y);
                return;
            }
        }
    }

    /// <summary>The renderer, once the graphics device exists.</summary>
    public MonoGameRenderBackend? Renderer => _renderer;

    /// <summary>The script being run, if any.</summary>
    public ScriptRunner? Script => _script;

    /// <summary>Where the canvas sits in the window now.</summary>
    public CanvasViewport Viewport => _viewport;

    /// <summary><see cref="Environment.TickCount64"/> when the first frame was presented, or null before.</summary>
    public long? FirstFramePresentedTick { get; private set; }

    /// <summary>Raised after each frame was drawn, with the CPU seconds the engine's drawing and the renderer's flush took.</summary>
    public event Action<double>? FrameDrawn;

    /// <summary>Raised at the end of every frame, drawn or not, with where its time went (<see cref="FrameTiming"/>).</summary>
    public event Action<FrameTiming>? FrameTimed;

    /// <summary>Frames presented since the window opened.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>Frames whose picture was the same as the one on screen, so nothing was drawn or presented.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>The frame rate the host keeps to now: the display's refresh, less while unfocused or minimised, unlimited without vertical sync.</summary>
    public int FrameRateLimit => !_options.VerticalSync ? 0
        : SdlDisplay.IsMinimized(Window.Handle) ? MinimizedFrameRate
        : !IsActive ? UnfocusedFrameRate
        : _refreshRate;

    /// <summary>Raised on the frame loop when the player presses Esc.</summary>
    public event Action? EscapePressed;

    /// <summary>Whether the window fills its display (F11 or Alt+Enter switch).</summary>
    public bool IsFullScreen => _graphics.IsFullScreen;

    /// <summary>Raised once, right after the first frame was presented.</summary>
    public event Action? FirstFramePresented;

    /// <summary>0 after a normal close, <see cref="ScriptRunner.FailureExitCode"/> when the script failed, 1 when the frame loop could not go on.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Saves the canvas area of the next drawn frame to a PNG file; the task ends once the file is written.</summary>
    public Task SaveScreenshotAsync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _screenshotRequests.Add((Path.GetFullPath(path), done));
        return done.Task;
    }

    protected override void Initialize()
    {
        base.Initialize();
        PlaceWindow();
        UpdateViewport();
        _renderer = new MonoGameRenderBackend(GraphicsDevice);
        _refreshRate = SdlDisplay.RefreshRate(Window.Handle) ?? DefaultFrameRate;
        PlatformLog.Info($"desktop host: {GraphicsDevice.Adapter.Description}, window {_viewport.Width}x{_viewport.Height} canvas area, {_refreshRate} Hz");
        SetUpAudio();
        SetIcon();
        Engine.Assets.PictureScale = LargestCanvasScale();
        _options.Start?.Invoke(Engine);
    }

    /// <summary>
    /// The largest scale the canvas is drawn at on any display of this machine (full screen on the largest), so that
    /// pictures are decoded with no more pixels than can ever be shown. 1 where displays count in points rather than
    /// pixels (macOS, whose high-resolution displays have more pixels than points) or cannot be read.
    /// </summary>
    private float LargestCanvasScale()
    {
        var displays = SdlDisplay.AllDisplaySizes();
        if (OperatingSystem.IsMacOS() || displays.Count == 0)
        {
            return 1f;
        }
        var canvas = Engine.CanvasSize;
        var scale = displays.Max(d => Math.Min(d.Width / canvas.X, d.Height / canvas.Y));
        PlatformLog.Info(string.Create(CultureInfo.InvariantCulture, $"desktop host: pictures decoded at {Math.Min(1f, scale):0.###} of their size (the canvas on the largest display)"));
        return scale;
    }

    private void SetIcon()
    {
        if (_options.IconKey is null)
        {
            return;
        }
        var path = Path.Combine(Engine.Assets.ContentRoot, _options.IconKey);
        try
        {
            using var stream = File.OpenRead(path);
            var image = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (!SdlDisplay.SetIcon(Window.Handle, image.Data, image.Width, image.Height))
            {
                PlatformLog.Warning("desktop host: the window system did not take the icon");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            PlatformLog.Warning($"desktop host: no window icon ({ex.Message})");
        }
    }

    private readonly List<string> _scriptedKeys = [];

    /// <summary>A key a script presses, handled with the next frame's keyboard: Escape, Space, F11 or Alt+Enter.</summary>
    private void PressScriptedKey(string key)
    {
        if (key is not ("Escape" or "Space" or "F11" or "Alt+Enter"))
        {
            throw new ArgumentException($"'{key}' is not a key this window handles (Escape, Space, F11, Alt+Enter)", nameof(key));
        }
        _scriptedKeys.Add(key);
    }

    /// <summary>Esc goes to the game (<see cref="EscapePressed"/>); F11 and Alt+Enter switch between the window and full screen.</summary>
    private void PollKeyboard()
    {
        var keys = Keyboard.GetState();
        bool Pressed(Keys key) => keys.IsKeyDown(key) && !_lastKeys.IsKeyDown(key);
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        var scripted = _scriptedKeys.ToArray();
        _scriptedKeys.Clear();
        if (Pressed(Keys.F11) || (alt && Pressed(Keys.Enter)) || scripted.Any(k => k is "F11" or "Alt+Enter"))
        {
            ToggleFullScreen();
        }
        if (Pressed(Keys.Space) || scripted.Contains("Space"))
        {
            Engine.Input.PressKey("Space");
        }
        // A view that takes Esc itself (a show that Esc skips) keeps it from the panel close and the quit prompt.
        if ((Pressed(Keys.Escape) || scripted.Contains("Escape")) && !Engine.Input.PressKey("Escape"))
        {
            EscapePressed?.Invoke();
        }
        _lastKeys = keys;
    }

    /// <summary>Full screen on the window's display, without changing its video mode; back to the window as it was.</summary>
    public void ToggleFullScreen()
    {
        _graphics.HardwareModeSwitch = false;
        if (!_graphics.IsFullScreen)
        {
            var b = Window.ClientBounds;
            _windowedBounds = (b.X, b.Y, b.Width, b.Height);
            if (SdlDisplay.UsableBounds(Window.Handle) is not null && GraphicsAdapter.DefaultAdapter.CurrentDisplayMode is { } mode)
            {
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
            }
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.IsFullScreen = false;
            if (_windowedBounds is { } w)
            {
                _graphics.PreferredBackBufferWidth = w.Width;
                _graphics.PreferredBackBufferHeight = w.Height;
            }
        }
        _resizing = true;
        try
        {
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        if (!_graphics.IsFullScreen && _windowedBounds is { } back)
        {
            Window.Position = new Point(back.X, back.Y);
        }
        _presentedSignature = null;
        PlatformLog.Info($"desktop host: {(_graphics.IsFullScreen ? "full screen" : "windowed")}");
    }

    /// <summary>OpenAL when a sound device answers; otherwise the engine stays on its silent backend and keeps working.</summary>
    private void SetUpAudio()
    {
        if (MonoGameAudioBackend.TryCreate(out var backend, out var error))
        {
            Engine.Audio.Backend = backend;
            PlatformLog.Info($"desktop host: audio through {backend.Name}");
        }
        else
        {
            PlatformLog.Warning($"desktop host: {error}, so the game plays without sound");
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (Engine.IsQuitRequested)
        {
            Exit();
            return;
        }
        WaitForFrameSlot();
        _frameStartTick = Stopwatch.GetTimestamp();
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        var now = _clock.Elapsed.TotalSeconds;
        var elapsed = double.IsNaN(_lastTickSeconds) ? gameTime.ElapsedGameTime.TotalSeconds : now - _lastTickSeconds;
        _lastTickSeconds = now;
        UpdateViewport();
        PollMouse();
        PollKeyboard();
        try
        {
            Engine.Tick(elapsed);
        }
        catch (Exception ex)
        {
            Engine.ReportUnobserved(ex);
        }
        base.Update(gameTime);
        if (!Engine.IsQuitRequested && IsHoldingScene(now))
        {
            // A new scene is still loading its pictures: the last frame (the previous screen) stays on screen.
            FinishFrame();
            SuppressDraw();
            ReportUndrawnFrame();
        }
        else if (!Engine.IsQuitRequested && IsUnchanged(now))
        {
            // The picture on screen is still right: finish the frame without drawing or presenting it.
            SkippedFrames++;
            FinishFrame();
            SuppressDraw();
            ReportUndrawnFrame();
        }
        _updateEndTick = Stopwatch.GetTimestamp();
    }

    private void ReportUndrawnFrame()
    {
        var end = Stopwatch.GetTimestamp();
        ReportFrame(new FrameTiming(Seconds(_frameStartTick, end), 0, 0, Seconds(_lastFrameEndTick, end), GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes, Drawn: false), end);
    }

    private void ReportFrame(in FrameTiming timing, long endTick)
    {
        var first = _lastFrameEndTick == 0;
        _lastFrameEndTick = endTick;
        if (!first)
        {
            FrameTimed?.Invoke(timing);
        }
    }

    private static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;

    /// <summary>
    /// A scene that replaces one already shown is held off screen until nothing has been loading for a few frames
    /// (its views have their pictures and fonts), at most <see cref="SceneRevealLimitSeconds"/>: no frame shows a
    /// picture before it has arrived.
    /// </summary>
    private void OnSceneLoaded(Velmo.Engine.Scene scene)
    {
        if (_sceneShown)
        {
            _holdUntilSeconds = _clock.Elapsed.TotalSeconds + SceneRevealLimitSeconds;
            _settledFrames = 0;
        }
        _sceneShown = true;
    }

    private bool IsHoldingScene(double now)
    {
        if (now >= _holdUntilSeconds)
        {
            return false;
        }
        _settledFrames = Engine.Assets.LoadingCount == 0 ? _settledFrames + 1 : 0;
        if (_settledFrames < SettleFrames)
        {
            return true;
        }
        _holdUntilSeconds = double.NegativeInfinity;
        _presentedSignature = null;
        return false;
    }

    /// <summary>Sleeps until the next frame is due at <see cref="FrameRateLimit"/>; a late frame starts at once and moves the schedule on.</summary>
    private void WaitForFrameSlot()
    {
        var limit = FrameRateLimit;
        if (limit <= 0)
        {
            return;
        }
        var interval = 1.0 / limit;
        var now = _clock.Elapsed.TotalSeconds;
        var wait = _frameDueSeconds - now;
        if (wait > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, interval)));
            now = _clock.Elapsed.TotalSeconds;
        }
        // A frame more than one interval late does not make the next ones hurry to catch up.
        _frameDueSeconds = Math.Max(_frameDueSeconds + interval, now);
    }

    /// <summary>
    /// Whether this frame would paint exactly what was last presented: same canvas area, same draws, no screenshot
    /// waiting, focus unchanged and the picture drawn recently enough. Without vertical sync every frame is drawn.
    /// </summary>
    private bool IsUnchanged(double now)
    {
        var active = IsActive;
        var focusChanged = active != _wasActive;
        _wasActive = active;
        if (!_options.VerticalSync || _screenshotRequests.Count > 0 || focusChanged || now - _lastPresentSeconds >= UnchangedRedrawSeconds)
        {
            _presentedSignature = null;
            return false;
        }
        _signature.Begin(_viewport);
        try
        {
            Engine.Draw(_signature);
        }
        catch (Exception)
        {
            // The real draw reports it.
            return false;
        }
        if (_presentedSignature == _signature.Value)
        {
            return true;
        }
        _presentedSignature = _signature.Value;
        return false;
    }

    /// <summary>What ends every frame, drawn or not: end-of-frame waits, then the script's step.</summary>
    private void FinishFrame()
    {
        try
        {
            Engine.EndFrame();
        }
        catch (Exception ex)
        {
            Engine.ReportUnobserved(ex);
        }
        _memory ??= new MemorySettler(Engine.Assets, _renderer is { } renderer ? renderer.DeviceTextures : null);
        _memory.Update();
        StepScript();
    }

    private MemorySettler? _memory;

    protected override void Draw(GameTime gameTime)
    {
        _drawStartTick = Stopwatch.GetTimestamp();
        var device = GraphicsDevice;
        device.Viewport = new Microsoft.Xna.Framework.Graphics.Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        device.RasterizerState = RasterizerState.CullNone;
        device.ScissorRectangle = device.Viewport.Bounds;
        var bar = BarColor;
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, new XnaColor(bar.R, bar.G, bar.B, 1f), 1f, 0);
        var renderer = _renderer!;
        var drawStart = Stopwatch.GetTimestamp();
        renderer.BeginFrame(_viewport);
        try
        {
            Engine.Draw(renderer);
        }
        catch (Exception ex)
        {
            Engine.ReportUnobserved(ex);
        }
        renderer.EndFrame();
        FrameDrawn?.Invoke(Stopwatch.GetElapsedTime(drawStart).TotalSeconds);
        CaptureScreenshots();
        FinishFrame();
        base.Draw(gameTime);
        _drawEndTick = Stopwatch.GetTimestamp();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        var end = Stopwatch.GetTimestamp();
        ReportFrame(new FrameTiming(Seconds(_frameStartTick, _updateEndTick), Seconds(_drawStartTick, _drawEndTick), Seconds(_drawEndTick, end),
            Seconds(_lastFrameEndTick, end), GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes, Drawn: true), end);
        PresentedFrames++;
        _lastPresentSeconds = _clock.Elapsed.TotalSeconds;
        if (_firstFramePresented)
        {
            return;
        }
        _firstFramePresented = true;
        FirstFramePresentedTick = Environment.TickCount64;
        FirstFramePresented?.Invoke();
    }

    private void StepScript()
    {
        if (_script is null || _script.IsFinished)
        {
            return;
        }
        _script.Update();
        if (_script.Failure is not null)
        {
            ExitCode = _script.ExitCode;
            Exit();
        }
    }

    /// <summary>Reads the canvas area of the back buffer for each pending screenshot and writes the PNGs off the frame loop.</summary>
    private void CaptureScreenshots()
    {
        if (_screenshotRequests.Count == 0)
        {
            return;
        }
        var area = new XnaRectangle(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
        var pixels = new XnaColor[area.Width * area.Height];
        Exception? readError = null;
        try
        {
            GraphicsDevice.GetBackBufferData(area, pixels, 0, pixels.Length);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            readError = ex;
        }
        var requests = _screenshotRequests.ToArray();
        _screenshotRequests.Clear();
        foreach (var (path, done) in requests)
        {
            if (readError is not null)
            {
                done.TrySetException(readError);
                continue;
            }
            var width = area.Width;
            var height = area.Height;
            _ = Task.Run(() =>
            {
                try
                {
                    WritePng(path, pixels, width, height);
                    PlatformLog.Info($"screenshot saved: {path} ({width}x{height})");
                    done.TrySetResult();
                }
                catch (Exception ex)
                {
                    done.TrySetException(ex);
                }
            });
        }
    }

    private static void WritePng(string path, XnaColor[] pixels, int width, int height)
    {
        var bytes = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            bytes[i * 4] = c.R;
            bytes[(i * 4) + 1] = c.G;
            bytes[(i * 4) + 2] = c.B;
            bytes[(i * 4) + 3] = 255;
        }
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var temp = path + ".tmp";
        using (var stream = File.Create(temp))
        {
            new ImageWriter().WritePng(bytes, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        }
        File.Move(temp, path, overwrite: true);
    }

    private void UpdateViewport()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var viewport = CanvasViewport.Fit(pp.BackBufferWidth, pp.BackBufferHeight, Engine.CanvasSize);
        if (viewport == _viewport)
        {
            return;
        }
        _viewport = viewport;
        Engine.ScreenSize = new Vector2(viewport.Width, viewport.Height);
        // A desktop window has no cut-outs: the whole canvas area is safe.
        Engine.SafeArea = new Rect(0, 0, viewport.Width, viewport.Height);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing)
        {
            return;
        }
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }
        _resizing = true;
        try
        {
            if (_graphics.PreferredBackBufferWidth != bounds.Width || _graphics.PreferredBackBufferHeight != bounds.Height)
            {
                _graphics.PreferredBackBufferWidth = bounds.Width;
                _graphics.PreferredBackBufferHeight = bounds.Height;
                _graphics.ApplyChanges();
            }
        }
        finally
        {
            _resizing = false;
        }
    }

    /// <summary>Turns the mouse into the finger: presses in the bars are ignored; a press that began on the canvas is followed wherever it goes.</summary>
    private void PollMouse()
    {
        var state = Mouse.GetState(Window);
        var pixel = new Vector2(state.X, state.Y);
        var canvas = _viewport.WindowToCanvas(pixel);
        var down = state.LeftButton == ButtonState.Pressed;
        if (down && !_mouseDown)
        {
            _mouseCaptured = _viewport.Contains(pixel);
            if (_mouseCaptured)
            {
                HostAutomation.QueuePointer(Engine, canvas, down: true);
            }
        }
        else if (!down && _mouseDown && _mouseCaptured)
        {
            HostAutomation.QueuePointer(Engine, canvas, down: false);
            _mouseCaptured = false;
        }
        else if (pixel != _lastMouse && (_mouseCaptured || _viewport.Contains(pixel)))
        {
            HostAutomation.QueuePointerMove(Engine, canvas);
        }
        _mouseDown = down;
        _lastMouse = pixel;
        var wheel = state.ScrollWheelValue;
        if (wheel != _lastWheel)
        {
            if (_viewport.Contains(pixel))
            {
                // One notch of the wheel is 120 units.
                HostAutomation.QueueScroll(Engine, canvas, (wheel - _lastWheel) / 120f);
            }
            _lastWheel = wheel;
        }
    }

    private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        var error = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
        Engine.Tasks.Post(() => Engine.ReportUnobserved(error));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            PlatformLog.Info($"desktop host: {PresentedFrames} frames presented, {SkippedFrames} unchanged frames not drawn, {_clock.Elapsed.TotalSeconds:0.#} s");
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            Window.ClientSizeChanged -= OnClientSizeChanged;
            Engine.Scenes.SceneLoaded -= OnSceneLoaded;
            foreach (var (_, done) in _screenshotRequests)
            {
                done.TrySetCanceled();
            }
            _screenshotRequests.Clear();
            Engine.Dispose();
            _renderer?.Dispose();
        }
        base.Dispose(disposing);
    }
}
