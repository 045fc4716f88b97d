/*
 * Checks how the bridge classes reach the scripts: the first test compares fixed positions, script
 * names and types in the binding tables, and the second lets Lua try to construct some of the
 * classes.
 */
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
        // The returned list is not needed; the call comes first for its effect on the registry
        // that TryGetClass reads.
        _ = BindCustom.GetBindList();
        Assert.True(ScriptBinding.TryGetClass(scriptName, out Type registered));
        Assert.Equal(type, registered);
    }

    [Theory]
    [InlineData("AttributionManager", false)]
    [InlineData("LocalNotification", false)]
    [InlineData("SdkFunction", true)]
    [InlineData("ClipboardManager", true)]
    [InlineData("Ostra.PhoneInfo.PhoneInfoUtils", true)]
    [InlineData("TimeZone", true)]
    public void Only_the_plain_classes_can_be_made_by_scripts(string scriptName, bool made)
    {
        using var lua = new ScriptFixture();
        // The second value is true when construction works or fails with the expected text, so a
        // refusal records "false true", while an unrelated error records "false false" and fails
        // the test.
        lua.Run("ok, err = pcall(function() return " + scriptName + "() end) record(ok, ok or err:find(\"Can't new this object\", 1, true) ~= nil)");
        Assert.Equal([made ? "true true" : "false true"], lua.TakeRecorded());
    }
}
