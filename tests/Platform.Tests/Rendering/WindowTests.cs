/*
 * Runs the engine in a real window and checks what reaches the screen and what comes back from the
 * pointer and keyboard. The drawing tests build a scene, run frames, capture a screenshot to a
 * temporary file and then test single pixels of it. The input tests send X events through XPointer
 * and run frames until the engine has seen them. Scenes are built before the window opens, and UI
 * positions have their origin at the window's centre with y pointing up, while screenshot pixels
 * count from the top left.
 */
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;
using Raylib_cs;
using Mesh = Platform.Rendering.Mesh;
using Material = Platform.Rendering.Material;
using Camera = Platform.Rendering.Camera;

namespace Platform.Tests.Rendering;

[Collection("Window")]
public class WindowTests
{
    /// <summary>
    /// UI point (x, y) appears at pixel (160 + x, 120 - y) in a window of this size; the pixel
    /// numbers in the tests depend on it.
    /// </summary>
    private const int Width = 320;
    private const int Height = 240;
    private static readonly DynamicFont Font = new(DynamicFont.DefaultFiles);

    private static GameWindow Open(EngineLoop engine) =>
        new(engine, new WindowOptions("window test", Width, Height, 60, Headless: false));

    [WindowFact]
    public void ClipPanelKeepsSpritesAndLabelsInsideItsRegion()
    {
        var engine = new EngineLoop();
        var root = new SceneObject(engine, "UI Root");
        var panelObj = new SceneObject(engine, "panel", root.Transform);
        var panel = panelObj.AddComponent<ClipPanel>();
        panel.Clipping = PanelClipping.SoftClip;
        // Zero softness gives a hard edge, so the check outside the region can demand that no
        // sampled pixel is lit.
        panel.ClipSoftness = Vector2f.Zero;
        // Centre x and y, then width and height: 160 x 100 around the centre covers pixels x
        // 80..240 and y 70..170.
        panel.BaseClipRegion = new Vector4f(0, 0, 160, 100);
        // A red sprite far larger than the region, then labels over it.
        var sprite = new SceneObject(engine, "sprite", panelObj.Transform).AddComponent<SpriteWidget>();
        sprite.Width = 300;
        sprite.Height = 220;
        sprite.Color = new RgbaColor(1, 0, 0);
        // A textured widget: a yellow texture in the panel's lower right corner.
        var textured = new SceneObject(engine, "texture", panelObj.Transform).AddComponent<TextureWidget>();
        // UI (50, -40) is pixel (210, 160), the point sampled for yellow further down.
        textured.Transform.LocalPosition = new Vector3f(50, -40, 0);
        textured.Width = textured.Height = 16;
        textured.Depth = 2;
        textured.MainTexture = TextureAsset.Solid(4, 4, new RgbaColor(1, 1, 0));
        var latin = Label(engine, panelObj, "Hello", -40, 25);
        var cjk = Label(engine, panelObj, "中文字", -40, -25);
        // A nested panel narrows the region further: its blue sprite shows only where both regions overlap.
        var inner = new SceneObject(engine, "inner", panelObj.Transform);
        inner.Transform.LocalPosition = new Vector3f(70, 0, 0);
        var innerPanel = inner.AddComponent<ClipPanel>();
        innerPanel.Clipping = PanelClipping.SoftClip;
        innerPanel.ClipSoftness = new Vector2f(8, 8);
        innerPanel.BaseClipRegion = new Vector4f(0, 0, 40, 40);
        innerPanel.Depth = 1;
        var blue = new SceneObject(engine, "blue", inner.Transform).AddComponent<SpriteWidget>();
        blue.Width = blue.Height = 200;
        blue.Color = new RgbaColor(0, 0, 1);

        string file = Path.Combine(Path.GetTempPath(), $"clip-{Guid.NewGuid():N}.png");
        // Stays null if the callback does not run, and Assert.True fails on null as well as on
        // false.
        bool? written = null;
        using (var window = Open(engine))
        {
            window.RunFrame();
            // The request is queued between frames and carried out by the next RunFrame, so a
            // second frame has to follow before the file is read.
            ScreenCapture.CaptureScreenshot(file, (_, ok) => written = ok);
            window.RunFrame();
        }
        Assert.True(written);
        Image shot = Raylib.LoadImage(file);
        try
        {
            Assert.Equal(Width, shot.Width);
            Assert.Equal(Height, shot.Height);
            // Panel region on screen: x 80..240, y 70..170; inner region: x 210..250 clipped to 240, y 100..140.
            int outsideLit = 0;
            // Samples every second pixel in both directions, which is 160 x 120 points.
            for (int y = 0; y < Height; y += 2)
            for (int x = 0; x < Width; x += 2)
            {
                bool inside = x >= 80 && x < 240 && y >= 70 && y < 170;
                if (!inside && Lit(Raylib.GetImageColor(shot, x, y))) outsideLit++;
            }
            Assert.Equal(0, outsideLit);
            Assert.Equal(255, Raylib.GetImageColor(shot, 100, 160).R);
            // Pixel 225 is 15 pixels in from the inner region's left edge at 210, well past the 8
            // pixel fade, so blue has to be solid here.
            var innerPixel = Raylib.GetImageColor(shot, 225, 120);
            Assert.True(innerPixel.B > 200 && innerPixel.R < 50, $"inner panel pixel {innerPixel}");
            // Ten pixels left of the inner region. The 200 wide blue sprite would cover this point
            // if only the outer panel clipped it.
            Assert.Equal(255, Raylib.GetImageColor(shot, 200, 120).R);
            // The inner panel is soft: near its left edge the blue fades into the red behind it.
            var faded = Raylib.GetImageColor(shot, 211, 120);
            // Pixel 211 is at the very start of the 8 pixel fade. A hard edge would show full blue
            // with no red and fail these bounds.
            Assert.True(faded.R > 120 && faded.B > 20 && faded.B < 150, $"soft edge pixel {faded}");
            var yellow = Raylib.GetImageColor(shot, 210, 160);
            Assert.True(yellow.R > 200 && yellow.G > 200 && yellow.B < 50, $"texture pixel {yellow}");
            Assert.True(CountGreen(shot, latin) > 20, "Latin label pixels");
            Assert.True(CountGreen(shot, cjk) > 40, "CJK label pixels");
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released here even when an assertion throws.
            Raylib.UnloadImage(shot);
            File.Delete(file);
        }
    }

    /// <summary>A UI root with an 80 x 40 button named "Button" at (60, 40) whose clicks go to <paramref name="onClick"/>.</summary>
    private static SceneObject UiWithButton(EngineLoop engine, Action<SceneObject> onClick)
    {
        var root = new SceneObject(engine, "UI Root");
        var buttonObj = new SceneObject(engine, "Button", root.Transform);
        // Centred here, the button covers UI x 20..100 and y 20..60. PointAtButton repeats the
        // same centre, so the two must change together.
        buttonObj.Transform.LocalPosition = new Vector3f(60, 40, 0);
        var sprite = buttonObj.AddComponent<SpriteWidget>();
        sprite.Width = 80;
        sprite.Height = 40;
        ClickListener.Get(buttonObj).OnClick = onClick;
        return root;
    }

    /// <summary>Moves the X pointer over the button's centre and lets the window see it; the centre on the screen.</summary>
    private static Vector2f PointAtButton(GameWindow window, XPointer pointer)
    {
        window.RunFrame();
        // UiToScreen answers relative to the window, while the X pointer moves in whole-screen
        // coordinates, so the window's position is added.
        var (wx, wy) = window.Position;
        var screen = window.UiToScreen(new Vector2f(60, 40));
        pointer.MoveTo(wx + (int)screen.X, wy + (int)screen.Y);
        // MoveTo only flushes the event and does not wait for it, so a few frames give the motion
        // time to arrive.
        for (int i = 0; i < 3; i++) window.RunFrame();
        return screen;
    }

    [WindowFact]
    public void ClickAtAButtonsScreenPositionReachesItsListener()
    {
        var engine = new EngineLoop();
        var clicked = new List<string>();
        var root = UiWithButton(engine, o => clicked.Add(o.Name));
        var decoy = new SceneObject(engine, "decoy", root.Transform);
        // The decoy is the button's centre mirrored through the origin, so a mapping with both
        // axes reversed would land on it and record the wrong name.
        decoy.Transform.LocalPosition = new Vector3f(-60, -40, 0);
        decoy.AddComponent<SpriteWidget>();
        ClickListener.Get(decoy).OnClick = o => clicked.Add(o.Name);

        using var window = Open(engine);
        using var pointer = new XPointer();
        var screen = PointAtButton(window, pointer);
        pointer.Button(down: true);
        for (int i = 0; i < 3; i++) window.RunFrame();
        // The engine's input state hears the same pointer, in pixels from the bottom left.
        Assert.True(engine.Input.GetButton(0));
        // The button's centre is 80 pixels from the top, so the engine should report 240 - 80 =
        // 160 from the bottom.
        Assert.Equal(new Vector2f(screen.X, Height - screen.Y), engine.Input.PointerPosition);
        pointer.Button(down: false);
        // Waits for the release for at most 60 frames. If no click comes, the loop ends and the
        // assertion below fails instead of the test hanging.
        for (int i = 0; i < 60 && clicked.Count == 0; i++) window.RunFrame();

        Assert.Equal(["Button"], clicked);
    }

    [WindowFact]
    public void PressesAndReleasesBetweenTwoFramesAreReplayedInOrder()
    {
        var engine = new EngineLoop();
        int clicks = 0;
        UiWithButton(engine, _ => clicks++);

        using var window = Open(engine);
        using var pointer = new XPointer();
        PointAtButton(window, pointer);

        // Everything below arrives between two frames: the window reads it all at the end of one frame.
        void BetweenTwoFrames(Action send)
        {
            // Sync makes the server handle the events and the pause lets them reach the window.
            // The first frame collects them at its end, so the second is the one that acts on
            // them.
            send();
            pointer.Sync();
            Thread.Sleep(50);
            window.RunFrame();
            window.RunFrame();
        }
        // Round 0 sends one press and release, round 2 sends three. Looking only at the button's
        // final state would count no clicks, since it ends released each time.
        int[] clicksSeen = new int[3];
        for (int round = 0; round < 3; round++)
        {
            int before = clicks;
            // The lambda captures the loop variable, which is correct because it runs inside the
            // same iteration.
            BetweenTwoFrames(() =>
            {
                for (int i = 0; i <= round; i++)
                {
                    pointer.Button(down: true);
                    pointer.Button(down: false);
                }
            });
            clicksSeen[round] = clicks - before;
        }
        Assert.Equal([1, 2, 3], clicksSeen);
        Assert.False(engine.Input.GetButton(0));

        // Keys and wheel turns: each press and each notch counts, in the frame that follows them.
        int keyPresses = -1, buttonPresses = -1;
        float scrolled = 0;
        void Read()
        {
            // These values belong to the latest frame, so Read must be called before another frame
            // runs.
            keyPresses = engine.Input.GetKeyPresses("a");
            buttonPresses = engine.Input.GetButtonPresses(0);
            scrolled = engine.Input.ScrollDelta;
        }
        BetweenTwoFrames(() =>
        {
            // Presses a few milliseconds apart: a release and a press with one time stamp read as auto-repeat.
            for (int i = 0; i < 2; i++)
            {
                pointer.Key('a', down: true);
                pointer.Sync();
                Thread.Sleep(5);
                pointer.Key('a', down: false);
                pointer.Sync();
                Thread.Sleep(5);
            }
            pointer.Button(down: true);
            pointer.Button(down: false);
            pointer.Button(down: true);
            pointer.Button(down: false);
            for (int i = 0; i < 3; i++)
            {
                // Button 4 is wheel up, and one press with its release makes one notch, so three
                // pairs should scroll by 3.
                pointer.Button(4, down: true);
                pointer.Button(4, down: false);
            }
        });
        Read();
        Assert.Equal(2, keyPresses);
        Assert.Equal(2, buttonPresses);
        Assert.Equal(3f, scrolled);
        Assert.False(engine.Input.GetKey("a"));
    }

    [WindowFact]
    public void CameraDrawsMeshesWithTheirMaterialsAndImmediateLines()
    {
        var engine = new EngineLoop();
        var cameraObj = new SceneObject(engine, "camera");
        // The camera stands at z -10 and sees the quad at z 0, so it looks along positive z.
        cameraObj.Transform.LocalPosition = new Vector3f(0, 0, -10);
        cameraObj.AddComponent<Camera>().BackgroundColor = new RgbaColor(0, 0, 0);
        var quad = new SceneObject(engine, "quad");
        var mesh = new Mesh { Vertices = [new(-2, -2, 0), new(2, -2, 0), new(2, 2, 0), new(-2, 2, 0)] };
        // Two triangles share the diagonal from corner 0 to corner 2 and fill the 4 x 4 square.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material { Color = new RgbaColor(0, 1, 0) };
        var heard = quad.AddComponent<RenderProbe>();
        // A second camera draws the scene into a render texture, which a UI texture shows in the top-left corner.
        var target = new RenderTextureAsset(64, 64);
        var mirror = new SceneObject(engine, "mirror camera");
        mirror.Transform.LocalPosition = new Vector3f(0, 0, -6);
        var mirrorCamera = mirror.AddComponent<Camera>();
        mirrorCamera.TargetTexture = target;
        // The main camera clears to black, so blue in the screenshot can only come from this
        // camera's texture.
        mirrorCamera.BackgroundColor = new RgbaColor(0, 0, 1);
        var shown = new SceneObject(engine, "shown").AddComponent<TextureWidget>();
        // Centre (-128, 88) with a size of 64 puts the widget on pixels 0..64 both ways, so (32,
        // 32) is its middle and (2, 2) its edge.
        shown.Transform.LocalPosition = new Vector3f(-Width / 2f + 32, Height / 2f - 32, 0);
        shown.Width = shown.Height = 64;
        shown.MainTexture = target;

        string file = Path.Combine(Path.GetTempPath(), $"mesh-{Guid.NewGuid():N}.png");
        using (var window = Open(engine))
        {
            window.RunFrame();
            // A red line across the top, drawn in the frame it was queued for.
            ImmediateLines.Draw(new Vector3f(-6, 3, 0), new Vector3f(6, 3, 0), new RgbaColor(1, 0, 0));
            // Both the line and the capture are requested before the frame that draws them, so
            // they land in the same picture.
            ScreenCapture.CaptureScreenshot(file);
            window.RunFrame();
        }
        Image shot = Raylib.LoadImage(file);
        try
        {
            var centre = Raylib.GetImageColor(shot, Width / 2, Height / 2);
            Assert.True(centre.G > 200 && centre.R < 50, $"mesh pixel {centre}");
            // The bottom right corner is covered by neither the quad nor the texture widget, so it
            // shows the main camera's black.
            var corner = Raylib.GetImageColor(shot, Width - 5, Height - 5);
            Assert.True(corner.R < 20 && corner.G < 20, $"background pixel {corner}");
            // The render texture: the mesh's green in its middle, the mirror camera's blue at its edge.
            var mirrored = Raylib.GetImageColor(shot, 32, 32);
            Assert.True(mirrored.G > 200 && mirrored.B < 50, $"render texture middle {mirrored}");
            var mirrorEdge = Raylib.GetImageColor(shot, 2, 2);
            Assert.True(mirrorEdge.B > 200 && mirrorEdge.G < 50, $"render texture edge {mirrorEdge}");
            Assert.True(target.FramesDrawn >= 2);
            Assert.Contains(heard.Cameras, c => c.TargetTexture == target);
            Assert.Contains(heard.Cameras, c => c.TargetTexture is null);
            // Scans the middle column from the top down to the centre, so the test need not know
            // the line's exact row. The quad's green does not pass the red test.
            int red = 0;
            for (int y = 0; y < Height / 2; y++)
            {
                var c = Raylib.GetImageColor(shot, Width / 2, y);
                if (c.R > 150 && c.G < 100) red++;
            }
            Assert.True(red > 0, "line pixels above the mesh");
        }
        finally
        {
            Raylib.UnloadImage(shot);
            File.Delete(file);
        }
    }

    /// <summary>
    /// Records the camera of each call, repeats included, so the test can tell that the quad was
    /// announced to both the window camera and the texture camera.
    /// </summary>
    private sealed class RenderProbe : SceneComponent, IWillRenderObject
    {
        public List<Camera> Cameras { get; } = new();

        public void OnWillRenderObject(Camera camera) => Cameras.Add(camera);
    }

    private static LabelWidget Label(EngineLoop engine, SceneObject parent, string text, float x, float y)
    {
        var obj = new SceneObject(engine, text, parent.Transform);
        obj.Transform.LocalPosition = new Vector3f(x, y, 0);
        var label = obj.AddComponent<LabelWidget>();
        label.Font = Font;
        label.Text = text;
        label.FontSize = 24;
        label.Width = 120;
        label.Height = 30;
        label.Overflow = LabelOverflow.ClampContent;
        // Pure green stands apart from the red sprite behind, which is what CountGreen relies on.
        label.Color = new RgbaColor(0, 1, 0);
        label.Depth = 1;
        return label;
    }

    /// <summary>
    /// Allows for slight deviations from black before a pixel counts as drawn.
    /// </summary>
    private static bool Lit(Raylib_cs.Color c) => c.R > 10 || c.G > 10 || c.B > 10;

    /// <summary>Green-dominant pixels inside the label's rectangle on screen.</summary>
    private static int CountGreen(Image shot, LabelWidget label)
    {
        // Corner 0 is the bottom left and corner 2 the top right. Since y points up in the UI,
        // corner 2 gives the top row: UI (-100, 40) becomes pixel (60, 80).
        var corners = label.WorldCorners;
        int left = (int)(Width / 2f + corners[0].X), right = (int)(Width / 2f + corners[2].X);
        int top = (int)(Height / 2f - corners[2].Y), bottom = (int)(Height / 2f - corners[0].Y);
        int green = 0;
        // Clamped to the picture, so a label reaching past the window does not lead to reads
        // outside the image.
        for (int y = Math.Max(0, top); y < Math.Min(Height, bottom); y++)
        for (int x = Math.Max(0, left); x < Math.Min(Width, right); x++)
        {
            var c = Raylib.GetImageColor(shot, x, y);
            // Glyph edges blended with the red sprite keep too much red to count, and so does the
            // yellow texture.
            if (c.G > 150 && c.R < 100) green++;
        }
        return green;
    }
}
