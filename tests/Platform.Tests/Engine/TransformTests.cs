/*
 * Checks the geometry and ordering rules of Transform with cases worked out by hand. A local point
 * is scaled, then turned, then moved by its parent, and so on up the chain; setters for world
 * values must solve that backwards for the local ones. Results are compared with a tolerance
 * because they pass through float trigonometry. Tables feed the theories, and each case builds its
 * objects on its own engine, which is never stepped: a transform's values are current as soon as
 * they are set.
 */
using System.Numerics;
using Platform.Engine;

namespace Platform.Tests.Engine;

public class TransformTests
{
    private readonly EngineLoop _engine = new(new ManualClock());

    /// <summary>
    /// "scale before turn" fixes the order: (1, 0, 0) doubled in x is (2, 0, 0), and 90 degrees
    /// about z makes it (0, 2, 0); turning first would give (0, 1, 0). In "all at once", (1, 1, 0)
    /// is scaled to (2, 2, 0), turned by 180 degrees to (-2, -2, 0) and moved by (1, 2, 3) to (-1,
    /// 0, 3).
    /// </summary>
    public static TheoryData<string, Vector3f, Vector3f, Vector3f, Vector3f, Vector3f> WorldPositionCases => new()
    {
        // name, parent position, parent Euler angles, parent scale, child local position, expected world position
        { "plain", V(0, 0, 0), V(0, 0, 0), V(1, 1, 1), V(1, 2, 3), V(1, 2, 3) },
        { "moved parent", V(10, 0, -1), V(0, 0, 0), V(1, 1, 1), V(1, 2, 3), V(11, 2, 2) },
        { "parent turned about z", V(5, 5, 0), V(0, 0, 90), V(1, 1, 1), V(1, 0, 0), V(5, 6, 0) },
        { "parent turned about y", V(0, 0, 0), V(0, 90, 0), V(1, 1, 1), V(0, 0, 1), V(1, 0, 0) },
        { "parent turned about x", V(0, 0, 0), V(90, 0, 0), V(1, 1, 1), V(0, 1, 0), V(0, 0, 1) },
        { "parent scaled", V(0, 0, 0), V(0, 0, 0), V(2, 3, 1), V(1, 1, 1), V(2, 3, 1) },
        { "scale before turn", V(0, 0, 0), V(0, 0, 90), V(2, 1, 1), V(1, 0, 0), V(0, 2, 0) },
        { "all at once", V(1, 2, 3), V(0, 0, 180), V(2, 2, 2), V(1, 1, 0), V(-1, 0, 3) },
    };

    [Theory]
    [MemberData(nameof(WorldPositionCases))]
    public void World_position_comes_from_the_parent_chain(string name, Vector3f parentPosition, Vector3f parentEuler,
        Vector3f parentScale, Vector3f local, Vector3f expected)
    {
        var parent = new SceneObject(_engine, name);
        parent.Transform.LocalPosition = parentPosition;
        parent.Transform.LocalEulerAngles = parentEuler;
        parent.Transform.LocalScale = parentScale;
        var child = new SceneObject(_engine, "child", parent.Transform);
        child.Transform.LocalPosition = local;

        AssertNear(expected, child.Transform.Position);
        // A child's own origin, put through its matrix, is its world position, so the matrix must
        // agree with the Position property.
        AssertNear(expected, Vector3f.FromNumerics(Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorldMatrix)));
        AssertNear(local, parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Setting a world position has to find the local one that yields it under the parent's
        // move, turn and scale; reading it back proves the round trip.
        child.Transform.Position = new Vector3f(7, -3, 2);
        AssertNear(new Vector3f(7, -3, 2), child.Transform.Position);
    }

    [Fact]
    public void Nested_rotations_add_up_and_world_values_can_be_set()
    {
        var a = new SceneObject(_engine, "a");
        a.Transform.LocalPosition = new Vector3f(1, 0, 0);
        a.Transform.LocalEulerAngles = new Vector3f(0, 0, 90);
        var b = new SceneObject(_engine, "b", a.Transform);
        b.Transform.LocalPosition = new Vector3f(1, 0, 0);
        b.Transform.LocalEulerAngles = new Vector3f(0, 0, 30);
        var c = new SceneObject(_engine, "c", b.Transform);
        c.Transform.LocalPosition = new Vector3f(1, 0, 0);

        AssertNear(new Vector3f(1, 1, 0), b.Transform.Position);
        // The turns add up to 120 degrees at b, so c's local (1, 0, 0) becomes about (-0.5,
        // 0.866). Added to b's (1, 1, 0) that gives (0.5, 1.866, 0).
        AssertNear(new Vector3f(1 - MathF.Sin(MathF.PI / 6), 1 + MathF.Cos(MathF.PI / 6), 0), c.Transform.Position);
        AssertNear(new Vector3f(0, 0, 120), c.Transform.EulerAngles);

        c.Transform.EulerAngles = new Vector3f(0, 0, 45);
        AssertNear(new Vector3f(0, 0, 45), c.Transform.EulerAngles);
        // The parents already turn by 120, so a world angle of 45 needs a local one of 45 - 120 =
        // -75, which reads as 285.
        AssertNear(new Vector3f(0, 0, 285), c.Transform.LocalEulerAngles);
    }

    /// <summary>
    /// Angles read back here are not negative and stay below 360: -10 becomes 350, -90 becomes 270,
    /// and a full turn becomes 0.
    /// </summary>
    public static TheoryData<Vector3f, Vector3f> EulerCases => new()
    {
        { V(10, 20, 30), V(10, 20, 30) },
        { V(-10, 0, 0), V(350, 0, 0) },
        { V(0, 0, -90), V(0, 0, 270) },
        { V(45, 135, 200), V(45, 135, 200) },
        { V(0, 360, 0), V(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_survive_the_trip_through_a_rotation(Vector3f given, Vector3f expected)
    {
        // The tolerance is in degrees and wider than the default, since going to a quaternion and
        // back costs float precision.
        AssertNear(expected, Quaternionf.Euler(given).EulerAngles, 1e-2f);
    }

    [Fact]
    public void Straight_up_rotations_still_give_the_same_rotation_back()
    {
        // At 90 degrees about x, the y and z turns share one axis, so many angle pairs describe
        // the same rotation. The test therefore compares the rotations and not the angles.
        var q = Quaternionf.Euler(90, 30, 10);
        Assert.True(Quaternionf.Angle(q, Quaternionf.Euler(q.EulerAngles)) < 0.1f);
    }

    /// <summary>
    /// The parent stands at (1, 1, 0), turned 90 degrees about z, with scale 2. Keeping the world
    /// pose, the offset (2, 3) is turned back to (3, -2) and halved to (1.5, -1). Keeping the local
    /// pose, (3, 4) is doubled to (6, 8), turned to (-8, 6) and moved to (-7, 7), and the scales
    /// multiply to 4.
    /// </summary>
    public static TheoryData<bool, Vector3f, Vector3f, Vector3f> ReparentCases => new()
    {
        // keep world pose?, expected local position, expected world position, expected lossy scale
        { true, V(1.5f, -1, 0), V(3, 4, 0), V(2, 2, 2) },
        { false, V(3, 4, 0), V(-7, 7, 0), V(4, 4, 4) },
    };

    [Theory]
    [MemberData(nameof(ReparentCases))]
    public void Reparenting_keeps_the_world_pose_or_the_local_one(bool keepWorld, Vector3f expectedLocal,
        Vector3f expectedWorld, Vector3f expectedLossy)
    {
        var child = new SceneObject(_engine, "child");
        child.Transform.LocalPosition = new Vector3f(3, 4, 0);
        child.Transform.LocalEulerAngles = new Vector3f(0, 0, 45);
        child.Transform.LocalScale = new Vector3f(2, 2, 2);
        var parent = new SceneObject(_engine, "parent");
        parent.Transform.LocalPosition = new Vector3f(1, 1, 0);
        parent.Transform.LocalEulerAngles = new Vector3f(0, 0, 90);
        parent.Transform.LocalScale = new Vector3f(2, 2, 2);

        child.Transform.SetParent(parent.Transform, keepWorld);

        AssertNear(expectedLocal, child.Transform.LocalPosition);
        AssertNear(expectedWorld, child.Transform.Position);
        AssertNear(expectedLossy, child.Transform.LossyScale);
        // Kept in world terms the angle stays 45; kept locally, the parent's turn is added, 45 +
        // 90 = 135.
        AssertNear(new Vector3f(0, 0, keepWorld ? 45 : 135), child.Transform.EulerAngles);
        // The child was a root until it was moved, so it must have left the engine's list of
        // roots.
        Assert.Equal([parent], _engine.Roots);
    }

    [Fact]
    public void Children_keep_their_order_and_cycles_are_refused()
    {
        var root = new SceneObject(_engine, "root");
        var a = new SceneObject(_engine, "a", root.Transform);
        var b = new SceneObject(_engine, "b", root.Transform);
        var c = new SceneObject(_engine, "c", root.Transform);
        // Moving c from index 2 to 0 shifts a and b up by one without changing their order.
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], root.Transform.Children.Select(t => t.Name));
        a.Transform.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], root.Transform.Children.Select(t => t.Name));
        Assert.Equal(1, b.Transform.GetSiblingIndex());

        // A parent taken from the object's own subtree, or the object itself, would close a loop
        // that walks up to the root could never leave.
        Assert.Throws<ArgumentException>(() => root.Transform.SetParent(a.Transform));
        Assert.Throws<ArgumentException>(() => root.Transform.SetParent(root.Transform));
        Assert.Same(root.Transform, a.Transform.Root);
        Assert.True(a.Transform.IsChildOf(root.Transform));
        Assert.False(root.Transform.IsChildOf(a.Transform));
    }

    [Fact]
    public void World_to_local_undoes_local_to_world()
    {
        var parent = new SceneObject(_engine, "parent");
        parent.Transform.LocalPosition = new Vector3f(4, -2, 1);
        parent.Transform.LocalEulerAngles = new Vector3f(10, 20, 30);
        parent.Transform.LocalScale = new Vector3f(1, 2, 3);
        var child = new SceneObject(_engine, "child", parent.Transform);
        child.Transform.LocalPosition = new Vector3f(1, 1, 1);
        child.Transform.LocalEulerAngles = new Vector3f(0, 45, 0);
        // System.Numerics multiplies row vectors, so the left matrix applies first: out to the
        // world, then back. The uneven parent scale with a turned child makes this harder than a
        // plain move or turn.
        var product = child.Transform.LocalToWorldMatrix * child.Transform.WorldToLocalMatrix;
        Assert.True(Matrix4x4Near(Matrix4x4.Identity, product));
        var point = new Vector3f(0.5f, -3, 8);
        AssertNear(point, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(point)));
    }

    private static Vector3f V(float x, float y, float z) => new(x, y, z);

    private static void AssertNear(Vector3f expected, Vector3f actual, float tolerance = 1e-4f) =>
        Assert.True(expected.ApproximatelyEquals(actual, tolerance), $"expected {expected}, got {actual}");

    private static bool Matrix4x4Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }
}
