using Game.Bridges;
using Game.Registry;
using Ostra.PaymentPlatform;
using Ostra.PhoneInfo;
using Platform.Scripting;
using Platform.Services;

namespace Game.Tests.Bridges;

public sealed class BridgeRegistryTests
{
    [Theory]
    [InlineData(0, "AttributionEvents", typeof(AttributionEvents))]
    [InlineData(13, "AttributionManager", typeof(AttributionManager))]
    [InlineData(16, "ClipboardManager", typeof(ClipboardManager))]
    [InlineData(23, "Ostra.PaymentPlatform.GooglePay", typeof(GooglePay))]
    [InlineData(24, "Ostra.PhoneInfo.PhoneInfoUtils", typeof(PhoneInfoUtils))]
    [InlineData(26, "LocalNotification", typeof(LocalNotification))]
    [InlineData(30, "SdkFunction", typeof(SdkFunction))]
    [InlineData(34, "TimeZone", typeof(Game.Bridges.TimeZone))]
    public void The_bridges_are_registered_at_their_places(int index, string scriptName, Type type)
    {
        Assert.Equal(scriptName, BindCustom.ScriptNames[index]);
        _ = BindCustom.GetBindList();
        Assert.True(ScriptBinding.TryGetClass(scriptName, out Type registered));
        Assert.Equal(type, registered);
    }
}
