using Assist;
using Game.Boot;
using Game.Bridges;
using Game.ScriptLib;
using Game.ScriptLib.Avatar;
using Game.ScriptLib.Curves;
using Game.ScriptLib.Effects;
using Game.ScriptLib.Helpers;
using Ostra.Algorithm;
using Ostra.IO;
using Ostra.PaymentPlatform;
using Ostra.PhoneInfo;
using Platform.Scripting;
using Platform.Services;

namespace Game.Registry;

/// <summary>
/// The program's own script API registry: 53 registrations in fixed positions, run after the engine's and the
/// toolkits' lists at every script host start. A class that is not built yet is registered under its script name
/// as an empty class table, so each entry keeps its position whatever is present.
/// </summary>
[ScriptBindList(3)]
public sealed class BindCustom
{
    public const int Count = 53;

    private static readonly Lazy<ScriptRegistration[]> Registrations = new(Make);

    /// <summary>The script name of each entry, in list order.</summary>
    public static IReadOnlyList<string> ScriptNames { get; } = new[]
    {
        "AttributionEvents",
        "AudioManager",
        "Filefun",
        "FontInfo",
        "MainStart",
        "Mathfun",
        "ScaleParticle",
        "StringFun",
        "UITableEx",
        "EngineFun",
        "StatisticsFunc",
        "Ostra.Algorithm.XXTEA",
        "addCom",
        "AttributionManager",
        "Assist.Compress",
        "Bezier",
        "ClipboardManager",
        "CsvHelper",
        "Encrypt",
        "Ostra.IO.DVFile",
        "Network.NetworkStatus",
        "Network.Network",
        "Network.VirtualConn",
        "Ostra.PaymentPlatform.GooglePay",
        "Ostra.PhoneInfo.PhoneInfoUtils",
        "OrbexSDKFunc",
        "LocalNotification",
        "MainLua",
        "MersenneTwister.MT19937",
        "Pendant",
        "SdkFunction",
        "ShareFunc",
        "ShowDir",
        "TCPConn",
        "TimeZone",
        "TweenBezier",
        "BindingSamples.Account",
        "BindingSamples.Counter",
        "BindingSamples.Overloads",
        "BindingSamples.Events",
        "BindingSamples.Callbacks",
        "BindingSamples.Values",
        "BindingSamples.Outputs",
        "ListInt",
        "BindingSamples.Shape",
        "BindingSamples.Circle",
        "BindingSamples.Inventory",
        "BindingSamples.Timer",
        "Skeletal.AnimationState",
        "Skeletal.AnimationStateData",
        "Skeletal.SkeletonAnimation",
        "DictIntStr",
        "String",
    };

    /// <summary>The classes that are built, by script name; every other entry is an empty class table.</summary>
    private static readonly Dictionary<string, Type> Classes = new(StringComparer.Ordinal)
    {
        ["AttributionEvents"] = typeof(AttributionEvents),
        ["AudioManager"] = typeof(AudioManager),
        ["Filefun"] = typeof(Filefun),
        ["FontInfo"] = typeof(FontInfo),
        ["MainStart"] = typeof(MainStart),
        ["Mathfun"] = typeof(Mathfun),
        ["ScaleParticle"] = typeof(ScaleParticle),
        ["StringFun"] = typeof(StringFun),
        ["EngineFun"] = typeof(EngineFun),
        ["StatisticsFunc"] = typeof(StatisticsFunc),
        ["Ostra.Algorithm.XXTEA"] = typeof(XXTEA),
        ["addCom"] = typeof(addCom),
        ["AttributionManager"] = typeof(AttributionManager),
        ["Assist.Compress"] = typeof(Compress),
        ["Bezier"] = typeof(Bezier),
        ["ClipboardManager"] = typeof(ClipboardManager),
        ["CsvHelper"] = typeof(CsvHelper),
        ["Encrypt"] = typeof(Encrypt),
        ["Ostra.IO.DVFile"] = typeof(DVFile),
        ["OrbexSDKFunc"] = typeof(OrbexSDKFunc),
        ["ShareFunc"] = typeof(ShareFunc),
        ["Network.NetworkStatus"] = typeof(Network.NetworkStatus),
        ["Network.Network"] = typeof(Network.Network),
        ["Network.VirtualConn"] = typeof(Network.VirtualConn),
        ["MersenneTwister.MT19937"] = typeof(MersenneTwister.MT19937),
        ["Pendant"] = typeof(Pendant),
        ["ShowDir"] = typeof(ShowDir),
        ["TCPConn"] = typeof(TCPConn),
        ["TweenBezier"] = typeof(TweenBezier),
        ["Ostra.PaymentPlatform.GooglePay"] = typeof(GooglePay),
        ["Ostra.PhoneInfo.PhoneInfoUtils"] = typeof(PhoneInfoUtils),
        ["LocalNotification"] = typeof(LocalNotification),
        ["SdkFunction"] = typeof(SdkFunction),
        ["TimeZone"] = typeof(Game.Bridges.TimeZone),
        ["UITableEx"] = typeof(UITableEx),
        ["MainLua"] = typeof(MainLua),
        ["ListInt"] = typeof(List<int>),
        ["DictIntStr"] = typeof(Dictionary<int, string>),
        ["String"] = typeof(string),
    };

    /// <summary>The 53 registration functions in list order; the same function objects on every call.</summary>
    public static ScriptRegistration[] GetBindList()
    {
        var list = new ScriptRegistration[Count];
        Registrations.Value.CopyTo(list, 0);
        return list;
    }

    private static ScriptRegistration[] Make()
    {
        var made = new ScriptRegistration[Count];
        for (int i = 0; i < Count; i++)
        {
            string name = ScriptNames[i];
            made[i] = Classes.TryGetValue(name, out Type? type) ? WithNestedEnums(type, name) : EmptyClassTable(name);
        }
        return made;
    }

    /// <summary>A class's registration, followed by its public nested enumerations as fields of its class table.</summary>
    private static ScriptRegistration WithNestedEnums(Type type, string scriptName)
    {
        ScriptRegistration main = ScriptBinding.For(type, scriptName);
        ScriptRegistration[] nested = type.GetNestedTypes()
            .Where(t => t.IsEnum)
            .Select(t => ScriptBinding.For(t, scriptName + "." + t.Name))
            .ToArray();
        if (nested.Length == 0) return main;
        return state =>
        {
            main(state);
            foreach (ScriptRegistration registration in nested) registration(state);
        };
    }

    /// <summary>Makes the nested tables of a dotted name where absent; the last one is the class table.</summary>
    private static ScriptRegistration EmptyClassTable(string scriptName)
    {
        string chunk = "local t = _G\nfor part in string.gmatch(\"" + scriptName + "\", \"[^.]+\") do\n" +
                       "  local n = rawget(t, part)\n  if n == nil then n = {}; rawset(t, part, n) end\n  t = n\nend\n";
        string chunkName = "=registry " + scriptName;
        return state => state.Run(chunk, chunkName);
    }
}
