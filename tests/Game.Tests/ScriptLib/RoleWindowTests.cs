/*
 * Draws the sample's role and effect in a visible window and judges the picture by counting
 * coloured pixels. The test composes the scene, runs frames, captures one to a PNG, closes the
 * window and reads the file back. Count then scans fixed rectangles of that image, so the pixel
 * ranges hold only for this window size, camera position and effect placement.
 */
using Client;
using Game.ScriptLib.Effects;
using Game.Tests.Boot;
using Game.Tests.Client;
using Platform.Engine;
using Platform.Rendering;
using Raylib_cs;
using Camera = Platform.Rendering.Camera;

namespace Game.Tests.ScriptLib;

/// <summary>The sample's role and effect drawn in a real window.</summary>
[Collection(BootStatics.Name)]
public sealed class RoleWindowTests
{
    private const int Width = 320;
    private const int Height = 240;

    [WindowFact]
    public void The_role_is_drawn_with_its_boxes_and_the_effect_glow_through_the_camera()
    {
        var engine = new EngineLoop();
        var data = SampleSceneData.Compose(engine);
        var template = data.Transform.Find(SampleSceneData.RoleName)!.SceneObject;
        var role = engine.Copy(template);
        role.SetActive(true);
        var anim = role.Transform.Find("Model")!.SceneObject.GetComponent<ClipAnimation>()!;

        var eye = new SceneObject(engine, "eye");
        eye.Transform.LocalPosition = new Vector3f(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = new RgbaColor(0, 0, 0);
        var effect = engine.Copy(data.Transform.Find(SampleSceneData.EffectName)!.SceneObject);
        effect.Transform.LocalPosition = new Vector3f(5, -4, 0);
        effect.AddComponent<ScaleParticle>();
        effect.SetActive(true);

        string file = Path.Combine(Path.GetTempPath(), $"role-{Guid.NewGuid():N}.png");
        // Stays null until the callback runs, so the check after the window closes fails both for
        // a capture that was never reported and for one reported as failed.
        bool? written = null;
        using (var window = new GameWindow(engine, new WindowOptions("role test", Width, Height, 60, Headless: false)))
        {
            window.RunFrame();
            window.RunFrame();
            ScreenCapture.CaptureScreenshot(file, (_, ok) => written = ok);
            // The callback has to have run by the end of this frame, because the window is
            // disposed right after it.
            window.RunFrame();
        }
        Assert.True(written);
        Assert.Equal("Idle", anim.CurrentClip?.Name);
        Image shot = Raylib.LoadImage(file);
        try
        {
            // The torso (44 x 90 around the centre) is blue, the head above it skin-coloured.
            int blue = Count(shot, 145, 175, 90, 150, c => c.B > 180 && c.R < 90);
            // The rectangle holds 30 x 60 = 1800 pixels, so a little over a quarter of them must
            // match.
            Assert.True(blue > 500, $"torso pixels: {blue}");
            int skin = Count(shot, 146, 174, 40, 70, c => c.R > 200 && c.G > 160 && c.B > 120 && c.B < 190);
            Assert.True(skin > 200, $"head pixels: {skin}");
            // The effect's glow is orange, four units below the view's centre and five to one side.
            int orange = Count(shot, 0, Width, 190, 220, c => c.R > 200 && c.G > 80 && c.G < 200 && c.B < 90);
            Assert.True(orange > 20, $"glow pixels: {orange}");
            Assert.True(effect.Transform.GetChild(0).SceneObject.ActiveSelf);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free.
            Raylib.UnloadImage(shot);
            File.Delete(file);
        }
    }

    /// <summary>
    /// The upper bounds are exclusive: x from 145 to 175 covers 30 columns.
    /// </summary>
    private static int Count(Image shot, int x0, int x1, int y0, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            if (match(Raylib.GetImageColor(shot, x, y))) n++;
        return n;
    }
}
