using Ostra.Algorithm;
using Platform.Engine;

namespace Game.ScriptLib.Helpers;

/// <summary>
/// Placing, scaling and turning scene objects from plain numbers, plane distances and steps, for the scripts.
/// A missing object (null or destroyed) makes every operation do nothing; getters then give 0 or (0, 0).
/// The forms ending in 2 set z to 0; distances use only the x and y of local positions.
/// </summary>
public static class Mathfun
{
    public static void SetPos2(SceneObject? obj, float x, float y) => SetTr3(TransformOf(obj), x, y, 0);

    public static void SetPos3(SceneObject? obj, float x, float y, float z) => SetTr3(TransformOf(obj), x, y, z);

    public static void SetTr2(Transform? t, float x, float y) => SetTr3(t, x, y, 0);

    public static void SetTr3(Transform? t, float x, float y, float z)
    {
        if (EngineObject.Exists(t)) t.LocalPosition = new Vector3f(x, y, z);
    }

    public static void SetTrV3(Transform? t, Vector3f v)
    {
        if (EngineObject.Exists(t)) t.LocalPosition = v;
    }

    public static void SetWorldPos2(SceneObject? obj, float x, float y) => SetWorldTrV3(TransformOf(obj), new Vector3f(x, y, 0));

    public static void SetWorldPos3(SceneObject? obj, float x, float y, float z) => SetWorldTrV3(TransformOf(obj), new Vector3f(x, y, z));

    public static void SetWorldPosV3(SceneObject? obj, Vector3f v) => SetWorldTrV3(TransformOf(obj), v);

    public static void SetWorldTr2(Transform? t, float x, float y) => SetWorldTrV3(t, new Vector3f(x, y, 0));

    public static void SetWorldTr3(Transform? t, float x, float y, float z) => SetWorldTrV3(t, new Vector3f(x, y, z));

    public static void SetWorldTrV3(Transform? t, Vector3f v)
    {
        if (EngineObject.Exists(t)) t.Position = v;
    }

    public static void SetScalePos3(SceneObject? obj, float x, float y, float z) => SetScaleTr3(TransformOf(obj), x, y, z);

    public static void SetScaleTr3(Transform? t, float x, float y, float z)
    {
        if (EngineObject.Exists(t)) t.LocalScale = new Vector3f(x, y, z);
    }

    public static void SetEulerAnglesPos3(SceneObject? obj, float x, float y, float z) => SetEulerAnglesTr3(TransformOf(obj), x, y, z);

    /// <summary>Sets the world rotation from Euler angles in degrees.</summary>
    public static void SetEulerAnglesTr3(Transform? t, float x, float y, float z)
    {
        if (EngineObject.Exists(t)) t.EulerAngles = new Vector3f(x, y, z);
    }

    /// <summary>Sets the local z; local x and y stay.</summary>
    public static void SetTr3ByZ(Transform? t, float z)
    {
        if (!EngineObject.Exists(t)) return;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3f(p.X, p.Y, z);
    }

    /// <summary>Puts t1 at t2's local x and y (y raised by <paramref name="addy"/>) and at local z <paramref name="z"/>.</summary>
    public static void SetTr3ByAddYZ(Transform? t1, Transform? t2, float addy, float z)
    {
        if (!EngineObject.Exists(t1) || !EngineObject.Exists(t2)) return;
        var p = t2.LocalPosition;
        t1.LocalPosition = new Vector3f(p.X, p.Y + addy, z);
    }

    /// <summary>World x plus world y, one number.</summary>
    public static float GetTrPositionXAndY(Transform? t)
    {
        if (!EngineObject.Exists(t)) return 0;
        var p = t.Position;
        return p.X + p.Y;
    }

    /// <summary>The plane distance between two local positions.</summary>
    public static float GetDistance(Transform? t1, Transform? t2)
    {
        if (!EngineObject.Exists(t1) || !EngineObject.Exists(t2)) return 0;
        float dx = t1.LocalPosition.X - t2.LocalPosition.X, dy = t1.LocalPosition.Y - t2.LocalPosition.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>The squared plane distance (no root) from the local position to (tx, ty).</summary>
    public static float GetDistanceT2V(Transform? t1, float tx, float ty)
    {
        if (!EngineObject.Exists(t1)) return 0;
        float dx = t1.LocalPosition.X - tx, dy = t1.LocalPosition.Y - ty;
        return dx * dx + dy * dy;
    }

    public static float GetDistanceP2V(SceneObject? obj, float tx, float ty) => GetDistanceT2V(TransformOf(obj), tx, ty);

    /// <summary>One step of <paramref name="speed"/> from the local position toward (fx, fy); the step may pass the point.</summary>
    public static void GetCurPostion(Transform? t1, float fx, float fy, float speed, out float ox, out float oy)
    {
        ox = oy = 0;
        if (!EngineObject.Exists(t1)) return;
        var p = t1.LocalPosition;
        Step(p.X, p.Y, fx - p.X, fy - p.Y, speed, out ox, out oy);
    }

    /// <summary>One step of <paramref name="speed"/> from the local position along the direction (fx, fy).</summary>
    public static void GetCurPostion2(Transform? t1, float fx, float fy, float speed, out float ox, out float oy)
    {
        ox = oy = 0;
        if (!EngineObject.Exists(t1)) return;
        var p = t1.LocalPosition;
        Step(p.X, p.Y, fx, fy, speed, out ox, out oy);
    }

    /// <summary>Puts obj under parent (the scene root without one) at a local position, scales it and may destroy it later.</summary>
    public static void InitAssAddPos(SceneObject? obj, SceneObject? parent, float posX, float posY, float posZ, float size, float destime) =>
        Place(obj, parent, new Vector3f(posX, posY, posZ), size, destime, world: false);

    /// <summary>As <see cref="InitAssAddPos"/>, with a world position.</summary>
    public static void InitAssAddPos2(SceneObject? obj, SceneObject? parent, float posX, float posY, float posZ, float size, float destime) =>
        Place(obj, parent, new Vector3f(posX, posY, posZ), size, destime, world: true);

    public static string EncryptToBase64String(string data, string key) => XXTEA.EncryptToBase64String(data, key);

    public static string DecryptBase64StringToString(string data, string key) => XXTEA.DecryptBase64StringToString(data, key);

    private static Transform? TransformOf(SceneObject? obj) => EngineObject.Exists(obj) ? obj.Transform : null;

    private static void Step(float px, float py, float dx, float dy, float speed, out float ox, out float oy)
    {
        float length = MathF.Sqrt(dx * dx + dy * dy);
        float nx = 0, ny = 0;
        if (length > 0.00001f)
        {
            nx = dx / length;
            ny = dy / length;
        }
        ox = px + nx * speed;
        oy = py + ny * speed;
    }

    private static void Place(SceneObject? obj, SceneObject? parent, Vector3f position, float size, float destime, bool world)
    {
        if (!EngineObject.Exists(obj)) return;
        obj.Transform.SetParent(EngineObject.Exists(parent) ? parent.Transform : null);
        if (world) obj.Transform.Position = position;
        else obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector3f(size, size, size);
        if (destime != -1) obj.Engine.Destroy(obj, destime);
    }
}
