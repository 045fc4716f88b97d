using System.Numerics;
using Platform.Engine;
using Platform.Ui;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Runs the engine's frames in a Raylib window, or headless with nothing drawn. Each frame: the window's focus
/// and minimise changes go to the engine, and its input events since the last frame (pointer, buttons, keys,
/// wheel) are replayed in the order they came to the UI and the engine's input state, so that a press and a
/// release between two frames still make a click; the engine steps, and in its drawing
/// moment the scene is drawn and requested screenshots are written. Closing the window asks the engine to
/// quit: its quit moment, then every component's disable and destroy moments; then the window closes.
/// One window per process; main thread only.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly EngineLoop _engine;
    private readonly SceneRenderer _renderer = new();
    private bool _open;
    private bool _focused = true;
    private bool _minimised;
    private bool _pointerDown;
    private bool _eventsQueued;
    private Vector2 _pointer;
    private readonly HashSet<KeyboardKey> _keysHeld = new();
    private double _lastFrameStart;

    public GameWindow(EngineLoop engine, WindowOptions options)
    {
        _engine = engine;
        Options = options;
        Input = new UiInput(engine);
        engine.Render += OnRender;
        if (options.Headless) return;
        RaylibSetup.Configure();
        // The scripts lay their screens out again when the window's size changes.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            PlatformLog.Warning("the window could not be opened; running headless");
            Options = options with { Headless = true };
            return;
        }
        _open = true;
        _eventsQueued = WindowEvents.Install();
        _pointer = Raylib.GetMousePosition();
        // Escape is a game key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.FramesPerSecond);
    }

    public WindowOptions Options { get; private set; }

    public bool IsHeadless => !_open;

    public UiInput Input { get; }

    public RgbaColor BackgroundColor
    {
        get => _renderer.BackgroundColor;
        set => _renderer.BackgroundColor = value;
    }

    public int Width => _open ? Raylib.GetScreenWidth() : Options.Width;

    public int Height => _open ? Raylib.GetScreenHeight() : Options.Height;

    /// <summary>The window's top-left corner on the desktop (0, 0 when headless).</summary>
    public (int X, int Y) Position
    {
        get
        {
            if (!_open) return (0, 0);
            Vector2 p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    /// <summary>The desktop clipboard's text; "" when headless or when the clipboard holds no text. Main thread only.</summary>
    public string ClipboardText
    {
        get => _open ? Raylib.GetClipboardText_() ?? "" : "";
        set
        {
            if (_open) Raylib.SetClipboardText(value);
        }
    }

    /// <summary>A window pixel (y down, origin top-left) in UI space (origin at the centre, y up).</summary>
    public Vector2f ScreenToUi(float x, float y) => new(x - Width / 2f, Height / 2f - y);

    public Vector2f UiToScreen(Vector2f ui) => new(Width / 2f + ui.X, Height / 2f - ui.Y);

    /// <summary>One frame: window events, then the engine's step (which draws).</summary>
    public void RunFrame()
    {
        double now = _engine.RealTimeSinceStart;
        float delta = _lastFrameStart > 0 ? (float)(now - _lastFrameStart) : 1f / Options.FramesPerSecond;
        _lastFrameStart = now;
        if (_open) PollWindow(delta);
        _engine.Step();
        if (!_open) ProcessHeadlessCaptures();
    }

    /// <summary>Frames until the engine has quit or <paramref name="keepRunning"/> says stop; headless frames are paced by sleeping.</summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        double frame = 1.0 / Options.FramesPerSecond;
        while (!_engine.HasQuit && (keepRunning?.Invoke() ?? true))
        {
            double start = _engine.RealTimeSinceStart;
            RunFrame();
            if (_open) continue;
            double left = frame - (_engine.RealTimeSinceStart - start);
            if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    private void PollWindow(float delta)
    {
        // The scripts read the screen's size from the app environment; the window is that screen.
        if (AppEnvironment.Current is { } app && (app.ScreenWidth != Width || app.ScreenHeight != Height))
        {
            app.ScreenWidth = Width;
            app.ScreenHeight = Height;
        }
        if (Raylib.WindowShouldClose() && !_engine.QuitRequested) _engine.RequestQuit();
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _engine.NotifyFocus(focused);
        }
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _engine.NotifyPause(minimised);
        }
        Replay(_eventsQueued ? WindowEvents.TakeAll() : EventsOfThisFrame(), delta);
    }

    /// <summary>
    /// The events in their order: the UI gets presses, moves while pressed, releases and wheel turns; the engine's
    /// input state (pointer in pixels from the bottom left, buttons 0 left, 1 right, 2 middle, keys by their
    /// lower-case names "a", "space", "escape", "enter", "left", ..., the wheel) every press and release.
    /// </summary>
    private void Replay(List<WindowEvent> events, float delta)
    {
        var input = _engine.Input;
        bool moved = false;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case WindowEventKind.Move:
                    _pointer = new Vector2(e.X, e.Y);
                    moved = true;
                    break;
                case WindowEventKind.Button:
                    if (moved && _pointerDown) Input.PointerMove(PointerInUi, delta);
                    moved = false;
                    if (e.Code <= (int)MouseButton.Middle) input.FeedButton(e.Code, e.Down);
                    if (e.Code != (int)MouseButton.Left || e.Down == _pointerDown) break;
                    _pointerDown = e.Down;
                    if (e.Down)
                    {
                        Input.PointerDown(PointerInUi);
                    }
                    else
                    {
                        Input.PointerMove(PointerInUi, delta);
                        Input.PointerUp(PointerInUi);
                    }
                    break;
                case WindowEventKind.Key:
                    var key = (KeyboardKey)e.Code;
                    if (e.Down) _keysHeld.Add(key);
                    else if (!_keysHeld.Remove(key)) break;
                    input.FeedKey(KeyName(key), e.Down);
                    break;
                case WindowEventKind.Wheel:
                    Input.Wheel(PointerInUi, e.Y);
                    input.FeedScroll(e.Y);
                    break;
            }
        }
        if (moved && _pointerDown) Input.PointerMove(PointerInUi, delta);
        input.FeedPointer(_pointer.X, Height - _pointer.Y);
    }

    private Vector2f PointerInUi => ScreenToUi(_pointer.X, _pointer.Y);

    /// <summary>The library's state of this frame as events, when its events cannot be queued.</summary>
    private List<WindowEvent> EventsOfThisFrame()
    {
        Vector2 mouse = Raylib.GetMousePosition();
        var events = new List<WindowEvent> { new(WindowEventKind.Move, 0, false, mouse.X, mouse.Y) };
        foreach (var button in new[] { MouseButton.Left, MouseButton.Right, MouseButton.Middle })
        {
            if (Raylib.IsMouseButtonPressed(button)) events.Add(new(WindowEventKind.Button, (int)button, true, 0, 0));
            if (Raylib.IsMouseButtonReleased(button)) events.Add(new(WindowEventKind.Button, (int)button, false, 0, 0));
        }
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            events.Add(new(WindowEventKind.Key, (int)key, true, 0, 0));
        foreach (var key in _keysHeld)
        {
            if (Raylib.IsKeyUp(key)) events.Add(new(WindowEventKind.Key, (int)key, false, 0, 0));
        }
        if (Raylib.GetMouseWheelMove() is var wheel and not 0) events.Add(new(WindowEventKind.Wheel, 0, false, 0, wheel));
        return events;
    }

    private static string KeyName(KeyboardKey key) => key.ToString().ToLowerInvariant();

    private void OnRender()
    {
        if (!_open) return;
        Raylib.BeginDrawing();
        try
        {
            _renderer.Draw(_engine);
            WriteCaptures();
        }
        finally
        {
            // A failed drawing still ends the frame, so the window keeps presenting and polling events.
            Raylib.EndDrawing();
        }
    }

    /// <summary>Reads the finished frame back before it is shown and writes each requested file.</summary>
    private static void WriteCaptures()
    {
        var requests = ScreenCapture.TakeAll();
        if (requests.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var request in requests) ScreenCapture.Finish(request, Export(image, request.Path));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ProcessHeadlessCaptures()
    {
        var requests = ScreenCapture.TakeAll();
        if (requests.Count == 0) return;
        RaylibSetup.Configure();
        Image image = Raylib.GenImageColor(Options.Width, Options.Height, SceneRenderer.ToRaylib(BackgroundColor));
        try
        {
            foreach (var request in requests) ScreenCapture.Finish(request, Export(image, request.Path));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Export(Image image, string path)
    {
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            return Raylib.ExportImage(image, path) && File.Exists(path);
        }
        catch (IOException e)
        {
            PlatformLog.Error($"screenshot {path}: {e.Message}");
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            PlatformLog.Error($"screenshot {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        _engine.Render -= OnRender;
        if (!_open) return;
        _open = false;
        _renderer.ForgetGpuCopies();
        Raylib.CloseWindow();
    }
}
