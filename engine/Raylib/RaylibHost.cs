using System.Numerics;
using Engine.Audio;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>How the window host starts.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Brazenloop";
    /// <summary>Ask for 4× multisampling (used when the driver has it, and never on a software rasterizer).</summary>
    public bool Multisampling { get; init; } = true;
    /// <summary>The longest frame the game is told about; a stall (a dragged window, a debugger) counts as this much.</summary>
    public float MaxFrameSeconds { get; init; } = 0.1f;
    /// <summary>Measures frame times; a stopwatch when none is given.</summary>
    public IRealClock? Clock { get; init; }
    /// <summary>Where to write a PNG of the game screen after the last frame, if anywhere.</summary>
    public string? ScreenshotPath { get; init; }
}

/// <summary>
/// Runs the frame loop in a desktop window drawn with raylib. Every raylib call happens on the thread that calls
/// <see cref="Run"/>. At the start the UI measures its texts in the window's fonts and the audio system gets the raylib
/// sound output (silent where the machine has none). Each frame: the game screen (the largest 9:16 area of the window)
/// is fitted, focus and minimise changes are passed on, the frame time is measured, and <see cref="Runtime.Step"/> runs
/// with the renderer and the desktop input attached. The loop stops after the frame in which the window is asked to
/// close, the game asks to quit or the frame limit is reached; then the screenshot is written, the behaviours hear of
/// the quit, the runtime gets back what it had before (renderer, input, clipboard, text measurer, audio output), the
/// sound output, the UI's textures and the fonts are freed, and the window closes.
/// </summary>
public sealed class RaylibHost
{
    /// <summary>What raylib itself logs.</summary>
    public const TraceLogLevel LogLevel = TraceLogLevel.Warning;

    private readonly Runtime _runtime;
    private readonly RaylibHostOptions _options;

    public RaylibHost(Runtime runtime, RaylibHostOptions? options = null)
    {
        _runtime = runtime;
        _options = options ?? new RaylibHostOptions();
    }

    /// <summary>The OpenGL renderer's name of the last run (null when it could not be read).</summary>
    public string? Renderer { get; private set; }

    /// <summary>Whether the last run's window asked for multisampling.</summary>
    public bool Multisampled { get; private set; }

    private void Open(bool multisampling)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisampling) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
    }

    /// <summary>Whether the last run wrote its screenshot.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>Opens the window and runs <paramref name="frames"/> frames (null: until closed or quit); returns the frames run.</summary>
    public int Run(int? frames)
    {
        if (frames is < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
        RL.SetTraceLogLevel(LogLevel);
        // Multisampling is chosen when the window opens, before the renderer can be asked its name: go without it
        // where the driver will surely rasterise on the processor, and where the name shows it did anyway, turn it off.
        var multisampling = _options.Multisampling && !GlRenderer.SoftwareExpected(Environment.GetEnvironmentVariable, Directory.Exists);
        Open(multisampling);
        Renderer = GlRenderer.CurrentName();
        if (multisampling && GlRenderer.IsSoftware(Renderer))
        {
            GlRenderer.DisableMultisampling();
            multisampling = false;
        }
        Multisampled = multisampling;
        try
        {
            return Loop(frames);
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private int Loop(int? frames)
    {
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(Letterbox.AspectWidth * 20, Letterbox.AspectHeight * 20);
        using var fonts = RaylibFonts.Load();
        using var textures = new RaylibTextures();
        using var audio = new RaylibAudioDevice(LogLevel);
        using var renderer = new RaylibRenderer(fonts, textures);
        var renderFrame = new RenderFrame();
        var devices = new RaylibDevices();
        var clock = _options.Clock ?? new StopwatchClock();

        var area = new GameArea(0, 0, _options.Width, _options.Height);
        var framebuffer = (Width: _options.Width, Height: _options.Height);
        var previousRenderer = _runtime.Renderer;
        var previousInput = _runtime.InputSource;
        var previousClipboard = _runtime.Clipboard;
        var ui = UiSystem.Of(_runtime);
        var previousMeasurer = ui.TextMeasurer;
        var audioSystem = AudioSystem.Of(_runtime);
        var previousAudio = audioSystem.Device;
        _runtime.Renderer = rt =>
        {
            renderFrame.Refill(rt);
            renderer.Draw(renderFrame, area, framebuffer.Width, framebuffer.Height);
        };
        _runtime.InputSource = new DesktopPointerMapper(devices);
        _runtime.Clipboard = new RaylibClipboard();
        ui.TextMeasurer = new RaylibTextMeasurer(fonts);
        audioSystem.UseDevice(audio);
        var memory = MemoryCounters.Of(_runtime);
        memory.Provide(MemoryCounters.Texture, () => textures.Bytes);
        memory.Provide(MemoryCounters.Mesh, () => renderer.MeshBytes);

        bool focused = RL.IsWindowFocused();
        bool minimised = RL.IsWindowMinimized();
        var targetFps = -1;
        var last = clock.Seconds;
        var count = 0;
        try
        {
            while (frames is not 0)
            {
                if (_runtime.TargetFrameRate != targetFps)
                {
                    targetFps = _runtime.TargetFrameRate;
                    RL.SetTargetFPS(Math.Max(0, targetFps));
                }

                // The window's state, as the events polled at the end of the last frame left it.
                bool closing = RL.WindowShouldClose();
                bool nowFocused = RL.IsWindowFocused();
                if (nowFocused != focused)
                {
                    // Losing focus releases the held keys and buttons in the window system, so the pointers they
                    // held end in the next frame's input like any lifted finger.
                    focused = nowFocused;
                    _runtime.SetFocus(focused);
                }
                bool nowMinimised = RL.IsWindowMinimized();
                if (nowMinimised != minimised)
                {
                    minimised = nowMinimised;
                    _runtime.SetPaused(minimised);
                }

                framebuffer = (RL.GetRenderWidth(), RL.GetRenderHeight());
                area = Letterbox.Fit(framebuffer.Width, framebuffer.Height);
                if (!area.IsEmpty) _runtime.Screen.Resize(area.Width, area.Height);
                devices.Area = area;
                var screenWidth = Math.Max(1, RL.GetScreenWidth());
                var screenHeight = Math.Max(1, RL.GetScreenHeight());
                devices.PixelScale = new Vector2(framebuffer.Width / (float)screenWidth, framebuffer.Height / (float)screenHeight);

                var now = clock.Seconds;
                var dt = (float)Math.Clamp(now - last, 0.0, _options.MaxFrameSeconds);
                last = now;

                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                _runtime.Step(dt);
                count++;
                var lastFrame = closing || _runtime.QuitRequested || (frames is { } limit && count >= limit);
                if (lastFrame && _options.ScreenshotPath is { } path) WriteScreenshot(path);
                RL.EndDrawing();
                if (lastFrame) break;
            }
            _runtime.NotifyQuit();
        }
        finally
        {
            _runtime.Renderer = previousRenderer;
            _runtime.InputSource = previousInput;
            _runtime.Clipboard = previousClipboard;
            ui.TextMeasurer = previousMeasurer;
            memory.Provide(MemoryCounters.Texture, null);
            memory.Provide(MemoryCounters.Mesh, null);
            // Closes this device (if the quit has not already) and leaves the runtime with the output it had.
            audioSystem.UseDevice(previousAudio);
        }
        return count;
    }

    /// <summary>Reads the drawn frame back (before it is shown) and writes the game area as a PNG.</summary>
    private void WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) throw new InvalidOperationException("The screen could not be read back.");
            // The image has the window's size: keep the game screen, not the bars.
            var fit = Letterbox.Fit(image.Width, image.Height);
            if (fit.Width != image.Width || fit.Height != image.Height)
                RL.ImageCrop(ref image, new Rectangle(fit.X, fit.Y, fit.Width, fit.Height));
            if (!RL.ExportImage(image, full)) throw new IOException($"The screenshot {full} could not be written.");
            ScreenshotWritten = true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
