namespace Platform.Engine;

/// <summary>The 32 scene layers and their names. Layer numbers run from 0 to 31.</summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] Names = CreateDefaults();

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>The number of the layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    public static void SetName(int layer, string name)
    {
        CheckLayer(layer);
        Names[layer] = name;
    }

    internal static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is a number from 0 to 31");
    }

    private static string[] CreateDefaults()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[0] = "Default";
        names[5] = "UI";
        string[] map = ["MapLongShot", "MapMidShot", "MapGround", "MapCloseShot", "Role", "MyUI", "Skill", "Guide"];
        // The map's layers follow the engine's reserved ones.
        for (int i = 0; i < map.Length; i++) names[8 + i] = map[i];
        return names;
    }
}
