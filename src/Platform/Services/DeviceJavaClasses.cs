using Platform.Engine;

namespace Platform.Services;

/// <summary>What the device stand-ins report; the SIM facts come from the settings "device.*" (a desktop has no SIM).</summary>
public sealed record DeviceFacts
{
    public string Iccid { get; init; } = "";

    public string PhoneNumber { get; init; } = "";

    public string NetworkOperator { get; init; } = "";

    /// <summary>A description of the machine.</summary>
    public string PhoneInfo { get; init; } = "";

    /// <summary>The machine's IANA time-zone id.</summary>
    public string TimeZone { get; init; } = "";

    public static DeviceFacts FromSettings(AppSettings settings) => new()
    {
        Iccid = settings.Get("device.iccid", ""),
        PhoneNumber = settings.Get("device.phone_number", ""),
        NetworkOperator = settings.Get("device.network_operator", ""),
        PhoneInfo = Environment.MachineName + "; " + System.Runtime.InteropServices.RuntimeInformation.OSDescription + "; " +
                    Environment.ProcessorCount + " cores",
        TimeZone = LocalTimeZoneId(),
    };

    /// <summary>The machine's zone as an IANA id ("Etc/UTC" when the machine names none).</summary>
    public static string LocalTimeZoneId()
    {
        string id = TimeZoneInfo.Local.Id;
        if (id.Contains('/') || id == "UTC") return id;
        return TimeZoneInfo.TryConvertWindowsIdToIanaId(id, out string? iana) ? iana : "Etc/UTC";
    }
}

/// <summary>
/// Stand-ins for the app's device classes: "com.drevant.PhoneInfoUtils" (SIM and phone facts), the app's activity
/// "com.drevant.DVActivity" (its time zone), and the engine's Java player class, whose static field
/// "currentActivity" is the running activity with <c>GetClipboardText()</c> reading the desktop clipboard.
/// </summary>
public static class DeviceJavaClasses
{
    public const string PhoneInfoClass = "com.drevant.PhoneInfoUtils";
    public const string ActivityClass = "com.drevant.DVActivity";
    public const string EnginePlayerClass = "org.gameengine.player.EnginePlayer";

    /// <summary>Registers the three classes; <paramref name="clipboard"/> reads the desktop clipboard ("" when there is none).</summary>
    public static void Register(DeviceFacts facts, Func<string> clipboard)
    {
        JavaBridge.Register(new JavaStandInClass(PhoneInfoClass)
            .Static("GetIccid", _ => facts.Iccid, arity: 0)
            .Static("GetNativePhoneNumber", _ => facts.PhoneNumber, arity: 0)
            .Static("GetNetworkOperator", _ => facts.NetworkOperator, arity: 0)
            .Static("GetPhoneInfo", _ => facts.PhoneInfo, arity: 0));
        JavaBridge.Register(new JavaStandInClass(ActivityClass)
            .Static("GetTimeZone", _ => facts.TimeZone, arity: 0));
        var activity = new JavaObject(ActivityClass).Method("GetClipboardText", _ => clipboard(), arity: 0);
        JavaBridge.Register(new JavaStandInClass(EnginePlayerClass).Field("currentActivity", activity));
    }

    public static void Unregister()
    {
        JavaBridge.Unregister(PhoneInfoClass);
        JavaBridge.Unregister(ActivityClass);
        JavaBridge.Unregister(EnginePlayerClass);
    }
}
