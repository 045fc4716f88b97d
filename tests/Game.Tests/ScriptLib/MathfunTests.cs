/*
 * Checks the Mathfun functions by calling them from script text, so the binding of arguments and
 * results is tested along with the arithmetic. Most cases start from TwoObjects, which builds the
 * same small hierarchy each time and publishes a and b as script globals. The parent's offset and
 * scale make local and world results differ, which shows the space a function works in. Missing
 * objects are covered too: setters must leave things alone and getters must give zeros.
 */
using Platform.Engine;
using Platform.Scripting;

namespace Game.Tests.ScriptLib;

public class MathfunTests
{
    /// <summary>Each case: a script run on object a at local (1, 2, 5) under parent p at (10, 20, 30) scaled 2, and b at (3, 4, -6) under the root.</summary>
    [Theory]
    [InlineData("Mathfun.SetPos2(a, 7, 8)", "local", 7, 8, 0)]
    [InlineData("Mathfun.SetPos3(a, 7, 8, 9)", "local", 7, 8, 9)]
    [InlineData("Mathfun.SetTr2(a.Transform, 7, 8)", "local", 7, 8, 0)]
    [InlineData("Mathfun.SetTr3(a.Transform, 7, 8, 9)", "local", 7, 8, 9)]
    [InlineData("Mathfun.SetTrV3(a.Transform, Vector3(7, 8, 9))", "local", 7, 8, 9)]
    [InlineData("Mathfun.SetTr3ByZ(a.Transform, 4)", "local", 1, 2, 4)]
    [InlineData("Mathfun.SetTr3ByAddYZ(a.Transform, b.Transform, 0.5, 7)", "local", 3, 4.5, 7)]
    [InlineData("Mathfun.SetWorldPos2(a, 12, 24)", "world", 12, 24, 0)]
    [InlineData("Mathfun.SetWorldPos3(a, 12, 24, 36)", "world", 12, 24, 36)]
    [InlineData("Mathfun.SetWorldPosV3(a, Vector3(12, 24, 36))", "world", 12, 24, 36)]
    [InlineData("Mathfun.SetWorldTr2(a.Transform, 12, 24)", "world", 12, 24, 0)]
    [InlineData("Mathfun.SetWorldTr3(a.Transform, 12, 24, 36)", "world", 12, 24, 36)]
    [InlineData("Mathfun.SetWorldTrV3(a.Transform, Vector3(12, 24, 36))", "world", 12, 24, 36)]
    [InlineData("Mathfun.SetScalePos3(a, 2, 3, 4)", "scale", 2, 3, 4)]
    [InlineData("Mathfun.SetScaleTr3(a.Transform, 2, 3, 4)", "scale", 2, 3, 4)]
    [InlineData("Mathfun.SetEulerAnglesPos3(a, 0, 0, 90)", "world rotation z", 90, 0, 0)]
    [InlineData("Mathfun.SetEulerAnglesTr3(a.Transform, 0, 0, 45)", "world rotation z", 45, 0, 0)]
    public void Setters_place_the_object(string call, string what, float x, float y, float z)
    {
        using var scene = new ScriptLibScene();
        // Object a starts at local (1, 2, 5), which under p is world (10 + 2·1, 20 + 2·2, 30 +
        // 2·5) = (12, 24, 40). The two-value setters are expected to write z as 0, not to keep it.
        // SetTr3ByAddYZ takes x and y from b, (3, 4), adds 0.5 to y and sets z to 7.
        var (a, _) = TwoObjects(scene);
        scene.Run(call);
        // The rotation cases compare a single angle, carried in the X slot, which is why their
        // expected y and z are 0.
        Vector3f got = what switch
        {
            "local" => a.Transform.LocalPosition,
            "world" => a.Transform.Position,
            "scale" => a.Transform.LocalScale,
            _ => new Vector3f(Normalise(a.Transform.EulerAngles.Z), 0, 0),
        };
        AssertNear(new Vector3f(x, y, z), got);
    }

    [Theory]
    [InlineData("Mathfun.GetTrPositionXAndY(a.Transform)", 12 + 24)]
    [InlineData("Mathfun.GetDistance(a.Transform, b.Transform)", 2.8284271)]
    [InlineData("Mathfun.GetDistanceT2V(b.Transform, 0, 0)", 25)]
    [InlineData("Mathfun.GetDistanceP2V(b, 0, 1)", 18)]
    [InlineData("Mathfun.GetTrPositionXAndY(nil)", 0)]
    [InlineData("Mathfun.GetDistance(a.Transform, nil)", 0)]
    [InlineData("Mathfun.GetDistance(nil, b.Transform)", 0)]
    [InlineData("Mathfun.GetDistanceT2V(nil, 3, 4)", 0)]
    [InlineData("Mathfun.GetDistanceP2V(nil, 3, 4)", 0)]
    public void Getters_measure_in_the_plane_and_give_0_for_missing_objects(string expression, double expected)
    {
        // The expected values show which space and formula apply. GetTrPositionXAndY adds world x
        // and y, 12 + 24. GetDistance compares local positions, (1, 2) with (3, 4), giving the
        // root of 8, and ignores z. The T2V and P2V forms return the square of the distance: 3² +
        // 4² = 25 and 3² + 3² = 18.
        using var scene = new ScriptLibScene();
        TwoObjects(scene);
        Assert.Equal(expected, scene.Eval(expression).AsDouble(), 4);
    }

    [Theory]
    [InlineData("GetCurPostion", 0, 0, 3, 4, 10, 6, 8)]
    [InlineData("GetCurPostion", 0, 0, 3, 4, 2.5, 1.5, 2)]
    [InlineData("GetCurPostion", 5, 5, 5, 5, 3, 5, 5)]
    [InlineData("GetCurPostion2", 1, 1, 0, 2, 3, 1, 4)]
    [InlineData("GetCurPostion2", 1, 1, 0, 0, 3, 1, 1)]
    public void Steps_come_back_as_two_results_and_may_pass_the_target(string name, float px, float py, float fx, float fy,
        float speed, float ox, float oy)
    {
        // GetCurPostion walks from the object towards a target point: from (0, 0) towards (3, 4)
        // the unit step is (0.6, 0.8), so speed 10 gives (6, 8), past the target at distance 5.
        // GetCurPostion2 takes a direction instead: (0, 2) is reduced to (0, 1), and speed 3 moves
        // (1, 1) to (1, 4). With no distance or direction the position comes back unchanged.
        using var scene = new ScriptLibScene();
        scene.Set("s", scene.Add("s", x: px, y: py, z: 9).Transform);
        // Invariant formatting keeps the decimal point; under a culture with a decimal comma, 2.5
        // would reach the script as two arguments.
        var r = scene.Run(FormattableString.Invariant($"return Mathfun.{name}(s, {fx}, {fy}, {speed})"));
        Assert.Equal(2, r.Length);
        Assert.Equal(ox, r[0].AsDouble(), 4);
        Assert.Equal(oy, r[1].AsDouble(), 4);
        var missing = scene.Run($"return Mathfun.{name}(nil, 1, 1, 1)");
        // A nil transform still yields two numbers, so a script that unpacks both results gets
        // zeros instead of nil.
        Assert.Equal([0.0, 0.0], missing.Select(v => v.AsDouble()));
    }

    [Fact]
    public void Setters_ignore_missing_and_destroyed_objects()
    {
        using var scene = new ScriptLibScene();
        var (a, _) = TwoObjects(scene);
        var gone = scene.Add("gone", x: 1);
        scene.Set("gone", gone);
        // The script global still refers to the object after it is destroyed, so the SetPos3 call
        // below gets a dead object, not nil.
        scene.Engine.DestroyNow(gone);
        scene.Run("""
            Mathfun.SetPos2(nil, 1, 1); Mathfun.SetTr3(nil, 1, 1, 1); Mathfun.SetWorldPosV3(nil, Vector3(1, 1, 1))
            Mathfun.SetScaleTr3(nil, 1, 1, 1); Mathfun.SetEulerAnglesPos3(nil, 1, 1, 1); Mathfun.SetTr3ByZ(nil, 1)
            Mathfun.SetTr3ByAddYZ(a.Transform, nil, 1, 1); Mathfun.SetTr3ByAddYZ(nil, a.Transform, 1, 1)
            Mathfun.SetPos3(gone, 5, 5, 5); Mathfun.InitAssAddPos(nil, a, 1, 1, 1, 1, 0)
            """);
        // Reaching this line shows that none of the calls threw. The position shows that
        // SetTr3ByAddYZ with a nil second transform left a as it was.
        Assert.Equal(new Vector3f(1, 2, 5), a.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(-1, false, new[] { 1.0, 10.0, 100.0 })]
    [InlineData(0, true, new[] { 0.0 })]
    [InlineData(2.5, true, new[] { 2.4, 2.5 })]
    public void Placing_puts_the_object_under_the_parent_and_destroys_it_after_destime(float destime, bool destroyed, double[] checkpoints)
    {
        // A negative destime keeps the object, 0 destroys it by the next frame, and 2.5 must leave
        // it alive at 2.4 s and gone at 2.5 s. Only the last checkpoint may find it destroyed.
        using var scene = new ScriptLibScene();
        var (a, b) = TwoObjects(scene);
        var item = new SceneObject(scene.Engine, "item");
        scene.Set("item", item);
        scene.Run(FormattableString.Invariant($"Mathfun.InitAssAddPos(item, a, 1, 2, 3, 0.5, {destime})"));
        Assert.Same(a.Transform, item.Transform.Parent);
        Assert.Equal(new Vector3f(1, 2, 3), item.Transform.LocalPosition);
        Assert.Equal(new Vector3f(0.5f, 0.5f, 0.5f), item.Transform.LocalScale);

        double elapsed = 0;
        foreach (double at in checkpoints)
        {
            // The clock moves in frames of 0.1 s up to the checkpoint; the object lives until the frame that reaches destime.
            while (elapsed < at - 1e-9)
            {
                // Adding 0.1 repeatedly drifts by tiny amounts; the 1e-9 margin in the loop
                // condition stops that drift from adding an extra frame, which would carry the 2.4
                // s check to 2.5 s.
                scene.Step(1, 0.1);
                elapsed += 0.1;
            }
            // For a checkpoint at 0 the loop above does not run, so one very short frame gives the
            // engine a chance to carry out the destruction.
            if (at == 0) scene.Step(1, 0.001);
            bool last = at == checkpoints[^1];
            Assert.Equal(last && destroyed, !EngineObject.Exists(item));
        }

        // InitAssAddPos2 takes a world position where InitAssAddPos takes a local one: under b at
        // (3, 4, -6) the item must still end at (4, 5, 6). With a nil parent it is detached and
        // placed at the top of the scene.
        var world = new SceneObject(scene.Engine, "world item");
        scene.Set("world", world);
        scene.Run("Mathfun.InitAssAddPos2(world, b, 4, 5, 6, 2, -1)");
        AssertNear(new Vector3f(4, 5, 6), world.Transform.Position);
        scene.Run("Mathfun.InitAssAddPos2(world, nil, 7, 8, 9, 1, -1)");
        Assert.Null(world.Transform.Parent);
        Assert.Equal(new Vector3f(7, 8, 9), world.Transform.Position);
    }

    [Fact]
    public void Cipher_forwarders_round_trip_and_fail_on_bad_base64()
    {
        using var scene = new ScriptLibScene();
        // The accented letter takes more than one byte in UTF-8, so the round trip also covers
        // text outside ASCII.
        var text = scene.Eval("Mathfun.DecryptBase64StringToString(Mathfun.EncryptToBase64String('héllo', 'key'), 'key')");
        Assert.Equal("héllo", text.AsString());
        // Comparing with a direct call of the library shows that the script function passes text
        // and key on unchanged and in the right order.
        Assert.Equal(Ostra.Algorithm.XXTEA.EncryptToBase64String("abc", "k"), scene.Eval("Mathfun.EncryptToBase64String('abc', 'k')").AsString());
        Assert.Throws<ScriptException>(() => scene.Run("Mathfun.DecryptBase64StringToString('***', 'key')"));
    }

    private static (SceneObject A, SceneObject B) TwoObjects(ScriptLibScene scene)
    {
        // The scale of 2 on p is what separates local from world values for a; b does not hang
        // under p.
        var p = scene.Add("p", x: 10, y: 20, z: 30);
        p.Transform.LocalScale = new Vector3f(2, 2, 2);
        var a = scene.Add("a", p, 1, 2, 5);
        var b = scene.Add("b", null, 3, 4, -6);
        scene.Set("a", a);
        scene.Set("b", b);
        return (a, b);
    }

    /// <summary>
    /// The C# remainder keeps the sign of its left operand, so 360 is added before the second
    /// remainder: -270 stays -270, becomes 90 and remains 90, while 450 gives 90 directly.
    /// </summary>
    private static float Normalise(float degrees) => (degrees % 360 + 360) % 360;

    /// <summary>
    /// Compares to three decimals, since values that pass through a parent's scale or a rotation
    /// need not come back bit for bit.
    /// </summary>
    private static void AssertNear(Vector3f expected, Vector3f actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }
}
