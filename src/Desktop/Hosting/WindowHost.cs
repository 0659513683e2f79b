using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using PoseStack.Desktop.Rendering;
using PoseStack.Desktop.Services;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Rendering;
using GameTime = Microsoft.Xna.Framework.GameTime;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Runs the engine in a desktop window: one engine frame per framework update at a fixed 1/60 s
/// (or the game's target frame rate), input read from the devices; Escape, Alt+F4, closing or destroying the window, and SIGTERM, SIGINT or SIGHUP quit.
/// Unpaced, the frames follow each other as fast as they render, each still one fixed step of game time.
/// F11 or Alt+Enter toggles borderless fullscreen; the window's size, place and fullscreen state
/// are kept in the data folder for the next start.
/// </summary>
public sealed class WindowHost : Microsoft.Xna.Framework.Game
{
    public const string Title = "PoseStack";

    public const int DefaultFrameRate = 60;

    /// <summary>The sound device starts opening, on a thread of its own, in the frame after this many have run.</summary>
    public const int SoundOpensAfter = 3;

    /// <summary>The code warm-up starts in the frame after this many have run.</summary>
    public const int CodeWarmupAfter = 4;

    private readonly GameEngine _engine;
    private readonly int? _maxFrames;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DeviceInput _devices;
    private readonly DeviceEventQueue _deviceEvents = new();
    private readonly SdlEventWatch _eventWatch;
    private readonly GamepadVibration _vibration = new();
    private readonly Stopwatch _clock = new();
    private readonly InputScripting? _scripting;
    private readonly string? _screenshotOnExit;
    private readonly RoundEndWatch? _until;
    private readonly QuitSignals? _signals;
    private readonly FrameTimes? _frameTimes;
    private readonly bool _unpaced;
    private readonly Action? _start;
    private Task<uint[]>? _icon;
    private Task<(Microsoft.Xna.Framework.Audio.DynamicSoundEffectInstance? Stream, Exception? Failure)>? _opening;
    private GpuRenderer? _gpu;
    private DeviceAudio? _audio;
    private bool? _focusChange;
    private bool _presented;
    private bool _lastFrameRun;
    private int _updatesAfterLastFrame;
    private int _frameRate;
    private long _droppedEvents;
    private int _maxSide = ScreenLimits.MaxSide;
    private Rectangle _lastBounds;

    // The window's size and place while windowed: what the settings keep, and where leaving
    // fullscreen goes back to. Plain fields, since they are followed every frame.
    private int _windowedWidth;
    private int _windowedHeight;
    private int? _windowedX;
    private int? _windowedY;
    private bool _fullscreen;
    private readonly bool _screenChosen;

    /// <param name="engine">
    /// The engine, made on another thread while the framework makes the window (before this
    /// constructor's body runs); it is waited for here.
    /// </param>
    /// <param name="start">Builds the first scene once the window and its device exist, before the first frame.</param>
    public WindowHost(Task<GameEngine> engine, LaunchOptions options, InputScripting? scripting = null, QuitSignals? signals = null, Action? start = null)
    {
        _engine = engine.GetAwaiter().GetResult();
        _engine.MakeCurrent();
        _signals = signals;
        _start = start;
        _scripting = scripting;
        _until = options.Until is StopCondition until ? new RoundEndWatch(_engine.Log, until) : null;
        _screenshotOnExit = options.ScreenshotFile;
        _maxFrames = options.Frames;
        _frameTimes = options.FrameTimesFile is string times ? new FrameTimes(_engine, times) : null;
        _unpaced = options.Unpaced;
        // Painted on a thread of its own while the framework makes the graphics device.
        _icon = Task.Factory.StartNew(WindowIcon.Paint, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _devices = new DeviceInput(mouseAsTouch: options.Touch);
        // The framework has started SDL by now; from here on every device event is queued in order.
        _eventWatch = new SdlEventWatch(_deviceEvents);
        var saved = WindowSettings.Load(_engine.Options.DataDirectory, _engine.Log);
        // A size on the command line is this run's: it wins over the remembered size and fullscreen.
        var opening = options.ScreenChosen || saved is null
            ? (saved ?? new WindowSettings()) with { Width = options.ScreenWidth, Height = options.ScreenHeight, Fullscreen = false }
            : saved;
        if (saved is not null && !options.ScreenChosen)
        {
            _engine.Log.Info($"window: restored {opening}");
        }

        // A remembered size answers to the same limits as a resize (the GPU's own come once it
        // exists); one asked for on the command line is refused there when too large instead.
        var (limitedWidth, limitedHeight) = options.ScreenChosen ? (opening.Width, opening.Height) : ScreenLimits.Clamp(opening.Width, opening.Height, ScreenLimits.MaxSide);
        var (startWidth, startHeight) = MinimumWindowSize.Clamp(limitedWidth, limitedHeight);
        if (startWidth != limitedWidth || startHeight != limitedHeight)
        {
            _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"window: {limitedWidth}x{limitedHeight} is below the least window of {MinimumWindowSize.Width}x{MinimumWindowSize.Height}; opening at {startWidth}x{startHeight}"));
        }

        opening = opening with { Width = startWidth, Height = startHeight };
        (_windowedWidth, _windowedHeight, _windowedX, _windowedY) = (opening.Width, opening.Height, opening.X, opening.Y);
        _fullscreen = opening.Fullscreen;
        _screenChosen = options.ScreenChosen;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = opening.Width,
            PreferredBackBufferHeight = opening.Height,
            IsFullScreen = false,
            // The fixed time step paces the frames; waiting for the display as well would halve the rate on a slow one.
            SynchronizeWithVerticalRetrace = false,
        };
        // The renderer draws the engine's screen list in the draw callback; keeping the back buffer's
        // contents across render-target switches means nothing drawn earlier in a frame is lost.
        _graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        // Unpaced, the framework's variable step calls one update per loop without waiting; the
        // engine's step stays fixed (see Update), so a round plays the same, only sooner. The first
        // frame is never paced: a fixed step would first wait out 1/60 s after the update the
        // framework runs before showing the window, with the frame ready to draw (see EndDraw).
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        SetFrameRate(DefaultFrameRate);
        _engine.Services.Vibration = _vibration;
        Activated += (_, _) => _focusChange = true;
        Deactivated += (_, _) => _focusChange = false;
    }

    /// <summary>Engine frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Why the screenshot on exit could not be written; null when it was, or none was asked for.</summary>
    public string? ScreenshotFailure { get; private set; }

    protected override void Initialize()
    {
        Window.Title = Title;
        Window.AllowUserResizing = true;
        if (!MinimumWindowSize.TrySetOn(Window.Handle))
        {
            _engine.Log.Warning("window: the window system was not told the least window size; a smaller window grows back to it");
        }

        base.Initialize();
        // After the device: its context is made on the window, and the errors that matter come from drawing.
        X11WindowErrors.Watch(Window.Handle);
        _maxSide = GpuLimits.MaxSide();
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"window: the screen may be at most {_maxSide} pixels a side and {ScreenLimits.MaxPixels} pixels in all"));
        if (!ScreenLimits.Fits(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight, _maxSide))
        {
            if (_screenChosen)
            {
                throw new CommandLineException(string.Create(CultureInfo.InvariantCulture, $"--screen {_graphics.PreferredBackBufferWidth}x{_graphics.PreferredBackBufferHeight} is too large for this GPU: at most {_maxSide} pixels a side and {ScreenLimits.MaxPixels} pixels in all"));
            }

            // A remembered window too large for this GPU (the settings of another machine) opens
            // at the largest size that fits.
            (_windowedWidth, _windowedHeight) = Kept(_windowedWidth, _windowedHeight);
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
            _graphics.ApplyChanges();
        }

        if (_fullscreen)
        {
            _fullscreen = false;
            ToggleFullscreen();
        }
        else if (_windowedX is int x && _windowedY is int y && OnDisplay(x, y, _windowedWidth, _windowedHeight))
        {
            Window.Position = new Point(x, y);
        }

        _gpu = new GpuRenderer(GraphicsDevice);
        _engine.Rendering.Backend = _gpu;
        _engine.Rendering.PresentsScreen = false;
        _start?.Invoke();
        var size = Window.ClientBounds;
        _engine.Log.Info(_unpaced
            ? string.Create(CultureInfo.InvariantCulture, $"window: {size.Width}x{size.Height}, unpaced steps of 1/{_frameRate} s")
            : string.Create(CultureInfo.InvariantCulture, $"window: {size.Width}x{size.Height}, {_frameRate} frames per second"));
        _clock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_lastFrameRun || _frameTimes is null)
        {
            RunUpdate(gameTime);
            return;
        }

        _frameTimes.BeginUpdate();
        RunUpdate(gameTime);
        _frameTimes.EndUpdate();
    }

    protected override bool BeginDraw()
    {
        _frameTimes?.BeginDraw();
        return base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        DrawFrame();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // The framework presents the back buffer here.
        base.EndDraw();
        _frameTimes?.EndDraw();
        if (!_presented)
        {
            _presented = true;
            FirstFrame.Log(_engine, "window");
            IsFixedTimeStep = !_unpaced;

            // The time the first frame took is not made up for with frames run back to back: the
            // fade that follows starts from its first step.
            ResetElapsedTime();
        }

        if (_lastFrameRun)
        {
            Exit();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _vibration.Stop();
        if (_screenshotOnExit is not null)
        {
            // The device is still alive here; after the run it is gone.
            ScreenshotFailure = Screenshots.Save(_engine, _screenshotOnExit);
        }

        _frameTimes?.Write();
        new WindowSettings
        {
            Width = _windowedWidth,
            Height = _windowedHeight,
            X = _windowedX,
            Y = _windowedY,
            Fullscreen = _fullscreen,
        }.Save(_engine.Options.DataDirectory, _engine.Log);

        var why = _until is { Reached: true } ? $" ({_until.Reason})" : "";
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"window: {Frames} frames in {_clock.Elapsed.TotalSeconds:0.000} s{why}"));
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _eventWatch.Dispose();
            _engine.Rendering.Backend = null;
            _gpu?.Dispose();
            _gpu = null;
            _frameTimes?.Dispose();
            var started = _audio is not null;
            _audio?.Dispose();
            _audio = null;

            // A stream made for a window that closed before it could start it.
            if (!started && _opening is { } opening && opening.Wait(TimeSpan.FromSeconds(5)) && opening.Result.Stream is { } unstarted)
            {
                unstarted.Dispose();
            }

            _until?.Dispose();
        }

        // Without a connection the window system's teardown waits forever for a reply that never
        // comes (hiding the window waits for its unmap); the process ends right after, which frees it all.
        if (!X11WindowErrors.DisplayGone)
        {
            base.Dispose(disposing);
        }
    }

    private void RunUpdate(GameTime gameTime)
    {
        if (_lastFrameRun)
        {
            // No further frame runs: the framework draws the last one after this update (and
            // EndDraw closes the window), unless it keeps skipping draws to catch up.
            if (++_updatesAfterLastFrame > 2)
            {
                Exit();
            }

            return;
        }

        // Asked from outside the window: the game quits as from a close, with its quit save. A
        // window destroyed by another program, or cut off from its display, can draw nothing more,
        // but the save needs no window.
        var outside = _signals?.Received ?? X11WindowErrors.Lost;
        if (outside is not null)
        {
            _engine.Log.Info($"window: {outside}; quitting");
            Exit();
            return;
        }

        SetFrameRate(_engine.Time.TargetFrameRate > 0 ? _engine.Time.TargetFrameRate : DefaultFrameRate);
        TrackWindowSize();
        StartAfterFirstFrames();

        var input = _engine.Input;
        if (_focusChange is bool focused)
        {
            input.FocusChange = focused;
            _focusChange = null;
        }

        // The devices are read in a replay as well, so that Escape quits it; the script then
        // overwrites all they filled in and drives the game alone, so it plays as it does headless.
        var touchScreen = TouchPanel.GetCapabilities().IsConnected;
        if (touchScreen)
        {
            // Unread, the framework's own list of touches would keep every lifted finger.
            _ = TouchPanel.GetState();
        }

        _devices.Fill(input, _deviceEvents, touchScreen);
        LogDroppedEvents();
        // Alt+F4 is a window manager's close; where none runs, the window takes it as one itself.
        if (input.GetKeyDown(Key.Escape) || (input.GetKeyDown(Key.F4) && input.GetKey(Key.Alt)))
        {
            Exit();
            return;
        }

        // A gamepad has no events to watch, so the first one is read as it stands each frame.
        _devices.FillGamepad(input, GamePad.GetState(PlayerIndex.One));

        // The window's own keys stay out of a replay, which keeps the screen size it was recorded at.
        if (_scripting is not { Replays: true })
        {
            // The window's own shortcut: the Enter of Alt+Enter is not the game's (it would drop).
            var altEnter = input.GetKeyDown(Key.Enter) && input.GetKey(Key.Alt);
            if (altEnter)
            {
                input.SetKey(Key.Enter, false, true);
            }

            if (altEnter || input.GetKeyDown(Key.F11))
            {
                ToggleFullscreen();
            }
        }

        _scripting?.Apply(_engine);
        if (_scripting is { Replays: true })
        {
            FollowScriptedScreen();
        }

        _vibration.Update(gameTime.TotalGameTime);
        var screenshot = Screenshots.Requested(_engine);
        // Each update is one fixed step. Its length in ticks, turned into seconds, is a hair short of
        // 1/60 s, so taken from the framework the frames drifted from the headless host's: a replayed
        // script left the logo a frame later and played a different round.
        _engine.RunFrame(1f / _frameRate);
        Frames++;
        Screenshots.TakeOnF12(_engine, screenshot);
        // The last frame is still drawn and presented before the window closes (see EndDraw).
        _lastFrameRun = _engine.QuitRequested || (_maxFrames is int max && Frames >= max) || _until is { Reached: true };
        base.Update(gameTime);
    }

    /// <summary>
    /// What start-up leaves until the first frames are on screen, each begun in a frame of its own:
    /// the sound device's opening (on a worker, 11 to 19 ms) and the code warm-up's start, which
    /// together with the driver's second-frame costs made the logo's second frame 15 to 26 ms.
    /// </summary>
    private void StartAfterFirstFrames()
    {
        if (_opening is null && Frames == SoundOpensAfter)
        {
            // The logo's first frames are silent.
            _opening = DeviceAudio.OpenDevice();
        }
        else if (_audio is null && _opening is { IsCompleted: true } opening)
        {
            _audio = DeviceAudio.Start(_engine, opening.GetAwaiter().GetResult());
        }

        if (Frames == CodeWarmupAfter)
        {
            // Not sooner: compiling beside start-up slowed its first frames down.
            CodeWarmup.Start();
        }

        if (_icon is { IsCompleted: true } icon)
        {
            WindowIcon.Apply(Window.Handle, icon.GetAwaiter().GetResult(), _engine.Log);
            _icon = null;
        }
    }

    /// <summary>Draws the frame the engine built: its screen list, cameras, canvases and GUI.</summary>
    private void DrawFrame()
    {
        _gpu?.Upload(_engine.Rendering.ScreenList);
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        _gpu?.Draw(_engine.Rendering.ScreenList, null);
        // Textures join the pool as a round's scene loads, behind the fade's black: their copies are
        // made in that frame, which nobody sees, rather than in the round's first visible frames.
        // The first frame shows first.
        if (_presented)
        {
            _gpu?.Prepare(_engine.Rendering.Pool.Idle);

            // Pieces painted ahead (the end screens', while the logo shows) get theirs the same way,
            // and so does the art handed over ahead of the round that draws it.
            _gpu?.Prepare(_engine.Ui.Painted.Textures);
            _gpu?.Prepare(_engine.Rendering.Ahead);
        }
    }

    /// <summary>A replayed resize resizes the window, so the frame is drawn at the size the game lays it out for.</summary>
    private void FollowScriptedScreen()
    {
        var (width, height) = (_engine.Input.ScreenWidth, _engine.Input.ScreenHeight);
        if (width == _graphics.PreferredBackBufferWidth && height == _graphics.PreferredBackBufferHeight)
        {
            return;
        }

        if (!ScreenLimits.Fits(width, height, _maxSide))
        {
            throw new CommandLineException(string.Create(CultureInfo.InvariantCulture, $"the script resizes the screen to {width}x{height}, too large for this GPU: at most {_maxSide} pixels a side and {ScreenLimits.MaxPixels} pixels in all"));
        }

        // The window grows back to its least size, which the script would shrink again every frame;
        // a window never records a smaller size, so only a script written by hand asks for one.
        if (MinimumWindowSize.IsBelow(width, height))
        {
            throw new CommandLineException(string.Create(CultureInfo.InvariantCulture, $"the script resizes the screen to {width}x{height}, below the least window of {MinimumWindowSize.Width}x{MinimumWindowSize.Height} (headless replays it)"));
        }

        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"window: screen {width}x{height} (the script's)"));
    }

    /// <summary>A full event queue means a frame took far too long; what was lost is said once per loss.</summary>
    private void LogDroppedEvents()
    {
        var dropped = _deviceEvents.Dropped;
        if (dropped != _droppedEvents)
        {
            _engine.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"window: {dropped - _droppedEvents} device events lost to a full queue"));
            _droppedEvents = dropped;
        }
    }

    private void SetFrameRate(int rate)
    {
        if (rate == _frameRate)
        {
            return;
        }

        _frameRate = rate;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / rate);
    }

    /// <summary>
    /// Between borderless fullscreen and the window as it was before. Fullscreen is a window
    /// without a frame covering the main display at its own resolution: the display's mode never
    /// changes (which would resize every other window and is slow to come back from), and desktops
    /// take such a window for a fullscreen one, while displays without a window manager show it too.
    /// </summary>
    private void ToggleFullscreen()
    {
        _fullscreen = !_fullscreen;
        Window.IsBorderless = _fullscreen;
        if (_fullscreen)
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            (_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight) = Kept(display.Width, display.Height);
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
        }

        _graphics.ApplyChanges();
        if (_fullscreen)
        {
            Window.Position = Point.Zero;
        }
        else if (_windowedX is int x && _windowedY is int y)
        {
            Window.Position = new Point(x, y);
        }

        var size = Window.ClientBounds;
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"window: {(_fullscreen ? "fullscreen" : "windowed")} {size.Width}x{size.Height}"));
    }

    /// <summary>Whether a window there would show enough of itself on the main display to be grabbed and moved.</summary>
    private static bool OnDisplay(int x, int y, int width, int height)
    {
        const int visible = 64;
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return x + width >= visible && y >= 0 && x <= display.Width - visible && y <= display.Height - visible;
    }

    /// <summary>The size a window is kept at: no larger than the GPU and the renderers take, no smaller than the least window.</summary>
    private (int Width, int Height) Kept(int width, int height)
    {
        var (w, h) = ScreenLimits.Clamp(width, height, _maxSide);
        return MinimumWindowSize.Clamp(w, h);
    }

    /// <summary>
    /// Follows the window's size: a resize by the user becomes the back buffer's and the platform's
    /// screen size, kept between the least window and what the GPU and the renderers take (the window
    /// then snaps back to it).
    /// </summary>
    private void TrackWindowSize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        // Followed every frame while windowed: a move changes no size.
        if (!_fullscreen)
        {
            var at = Window.Position;
            var (kept, keptHeight) = Kept(bounds.Width, bounds.Height);
            (_windowedWidth, _windowedHeight, _windowedX, _windowedY) = (kept, keptHeight, at.X, at.Y);
        }

        // A window the system keeps too large is clamped, and reported, once per size it takes.
        if (bounds.Size == _lastBounds.Size)
        {
            return;
        }

        _lastBounds = bounds;
        // Where no window manager keeps to the least size, the window grows back to it; the game never lays out smaller.
        var (width, height) = Kept(bounds.Width, bounds.Height);
        if (width != _graphics.PreferredBackBufferWidth || height != _graphics.PreferredBackBufferHeight || width != bounds.Width || height != bounds.Height)
        {
            if (MinimumWindowSize.IsBelow(bounds.Width, bounds.Height))
            {
                _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"window: {bounds.Width}x{bounds.Height} is below the least window of {MinimumWindowSize.Width}x{MinimumWindowSize.Height}, kept at {width}x{height}"));
            }
            else if (width != bounds.Width || height != bounds.Height)
            {
                _engine.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"window: {bounds.Width}x{bounds.Height} is too large, kept at {width}x{height}"));
            }

            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            _graphics.ApplyChanges();
        }

        if (width != _engine.Input.ScreenWidth || height != _engine.Input.ScreenHeight)
        {
            _engine.Input.SetScreen(width, height);
            _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"window: screen {width}x{height}"));
        }
    }
}
