using Game.Bridges;
using Platform.Engine;
using Platform.Services;

namespace Ostra.PhoneInfo;

/// <summary>Facts of the phone from the app's phone-information class. The SIM's serial and the phone number are logged masked.</summary>
public sealed class PhoneInfoUtils
{
    public const string JavaClassName = "com.drevant.PhoneInfoUtils";

    public static string? GetIccid() => Ask("GetIccid", masked: true);

    public static string? GetNativePhoneNumber() => Ask("GetNativePhoneNumber", masked: true);

    public static string? GetNetworkOperator() => Ask("GetNetworkOperator", masked: false);

    public static string? GetPhoneInfo() => Ask("GetPhoneInfo", masked: false);

    private static string? Ask(string method, bool masked)
    {
        string? text;
        using (JavaClass phone = JavaBridge.FindClass(JavaClassName)) text = phone.CallStatic<string>(method);
        PlatformLog.Info(text is null ? "null" : masked ? LogMask.Tail(text) : text);
        return text;
    }
}
