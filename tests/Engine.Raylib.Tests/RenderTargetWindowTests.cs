/*
 * Renders a scene with two cameras split by layer, and judges the result from three pixels of a
 * screenshot. The lens camera draws a red and a green cube into a texture; the main camera clears
 * to blue, and a full-screen UI image lays the texture over it. Before any of that, XServer makes
 * sure a display exists, since the host needs one to open its window. It is disposed after the
 * screenshot has been read and deleted.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>
/// A camera that draws into a texture, shown by a UI image, in a real window: the test starts its own X server
/// (Xvfb, when the machine has one and no display is set), draws a few frames and reads the screenshot's pixels.
/// </summary>
public sealed class RenderTargetWindowTests
{
    /// <summary>
    /// Separates the cubes from the main camera: the lens has the mask 1 &lt;&lt; 10 = 1024 and the
    /// main camera its complement, so the cubes can reach the window only through the texture.
    /// </summary>
    private const int Layer = 10;

    /// <summary>
    /// On Unix, Environment.SetEnvironmentVariable changes only .NET's own copy of the environment.
    /// Native libraries call getenv, so they need the variable set through libc as well.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [Fact]
    public void A_camera_drawing_into_a_texture_shows_in_a_ui_image_upright_and_clear_where_it_drew_nothing()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var server = XServer.StartWhenNeeded();
        // A null server also means that a display was already set, so the variable has to be
        // checked too before giving up.
        if (server is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // no way to open a window here

        var shot = Path.Combine(Path.GetTempPath(), "brazenloop-target-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var rt = new Runtime(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
            var main = new SceneObject("Main").AddComponent<Camera>();
            main.ClearColor = new Color(0f, 0f, 1f);
            main.CullingMask = ~(1 << Layer);

            // Half the window's size in both directions, so the image is stretched evenly by two.
            var target = Texture.CreateRenderTarget("Preview", 270, 480);
            var lens = new SceneObject("Lens") { Layer = Layer }.AddComponent<Camera>();
            lens.TargetTexture = target;
            lens.CullingMask = 1 << Layer;
            // The unused part of the texture has to stay transparent, or the corner pixel would
            // not show the main camera's blue.
            lens.ClearColor = Color.Clear;
            lens.FieldOfView = 60f;
            Cube("Red", new Vector3(0f, 0f, 5f), new Color(1f, 0f, 0f));
            Cube("Green", new Vector3(0f, 2f, 5f), new Color(0f, 1f, 0f));

            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<CanvasScaler>();
            canvas.AddComponent<Canvas>();
            var box = RectTransform.CreateChild("Image", canvas.Transform);
            // Anchors at the parent's opposite corners and no extra size make the image fill the
            // canvas.
            box.AnchorMin = Vector2.Zero;
            box.AnchorMax = Vector2.One;
            box.SizeDelta = Vector2.Zero;
            box.SceneObject.AddComponent<RawImage>().Texture = target;

            var host = new RaylibHost(rt, new RaylibHostOptions { ScreenshotPath = shot, Multisampling = false });
            host.Run(5);
            Assert.True(host.ScreenshotWritten);

            var image = RL.LoadImage(shot);
            try
            {
                // Image rows count from the top. Taking 60° as the vertical angle, half the view's
                // height at depth 5 is 5 · tan 30° ≈ 2.89, so the green cube's centre at y = 2
                // lands near row 147. An upside-down texture would put it in the lower half and
                // row 142 would not be green.
                var centre = RL.GetImageColor(image, 270, 480);
                var top = RL.GetImageColor(image, 270, 142);
                var corner = RL.GetImageColor(image, 20, 20);
                Assert.True(centre.R > 150 && centre.G < 80 && centre.B < 80, $"centre {centre}");
                Assert.True(top.G > 150 && top.R < 80, $"top {top}");
                Assert.True(corner.B > 200 && corner.R < 40 && corner.G < 40, $"corner {corner}");
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    private static void Cube(string name, Vector3 position, Color color)
    {
        var shape = new SceneObject(name) { Layer = Layer }.AddComponent<MeshShape>();
        shape.Kind = ShapeKind.Cube;
        shape.Color = color;
        // Full emission and no fog keep the colours close to pure, so the thresholds do not hang
        // on lighting.
        shape.Emissive = 1f;
        shape.IgnoreFog = true;
        shape.Transform.LocalPosition = position;
    }

    /// <summary>An Xvfb of the test's own, made the process's display (also for the native window system).</summary>
    private sealed class XServer : IDisposable
    {
        private readonly Process _process;
        private readonly string? _previous;

        private XServer(Process process, string display)
        {
            _process = process;
            // Read before SetDisplay overwrites it, so that Dispose can put it back.
            _previous = Environment.GetEnvironmentVariable("DISPLAY");
            SetDisplay(display);
            // Makes Mesa render in software, as a virtual display has no graphics card behind it.
            NativeSetEnv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
        }

        private static void SetDisplay(string display)
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            NativeSetEnv("DISPLAY", display, 1);
        }

        /// <summary>
        /// Returns null when a display is already set, when no Xvfb is found, or when the server
        /// reports no display number.
        /// </summary>
        public static XServer? StartWhenNeeded()
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
            if (xvfb is null) return null;
            // With -displayfd 1 the server picks a free display number itself and writes it to
            // standard output once it is ready. The 640 × 1024 screen has room for the 540 × 960
            // window.
            var start = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 640x1024x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var process = Process.Start(start)!;
            // Standard error is read and thrown away; a full pipe nobody reads could block the
            // server.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // Waits for the server to be ready as well as fetching its number: a line "5" becomes
            // the display ":5". The result is null if the server exits without printing one.
            var line = process.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(line))
            {
                process.Kill();
                process.Dispose();
                return null;
            }
            return new XServer(process, ":" + line.Trim());
        }

        public void Dispose()
        {
            if (_previous is null)
            {
                Environment.SetEnvironmentVariable("DISPLAY", null);
                NativeSetEnv("DISPLAY", "", 1);
            }
            else SetDisplay(_previous);
            // The process can exit between the check and the kill, which may throw
            // InvalidOperationException; it is gone then, which is all that is wanted.
            try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
            _process.WaitForExit(5000);
            _process.Dispose();
        }
    }
}
