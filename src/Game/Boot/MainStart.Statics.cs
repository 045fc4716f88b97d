namespace Game.Boot;

/// <summary>The configuration statics of the boot component; scripts read and write every one.</summary>
public partial class MainStart
{
    public static int versionA = 1;
    public static int versionB = 1;
    public static int runBitSize;
    public static string appId = "";
    public static string appId1 = "";
    public static string channel = "TapTap";
    public static string versionType = "";
    public static int target = 3;
    public static bool hasAddKey = true;

    /// <summary>The script key; the settings set it before the boot component is created.</summary>
    public static string k = "";

    public static bool IsFirstLogin;
    public static bool IsOrbexReLogin;
    public static MainStart? mainStart;
}
