/*
 * Covers the boot of builds whose version type is 4 or 5, where the channel comes from the
 * publisher library and not from the configuration file. Adding the component reads the
 * configuration and creates the bridge object at once, and the scripts start only in later frames.
 * The tests also take the library away, to show how such a build fails and that other builds do
 * not need it.
 */
using Game.Bridges;
using Game.Boot;
using OrbexSDK.Parent;
using Platform.Services;

namespace Game.Tests.Boot;

[Collection(BootStatics.Name)]
public sealed class PublisherBootTests : IDisposable
{
    private const string OrbexConfig =
        "ConfigInfo = {\n  versionType = \"4\", -- C#\n  OrbexAppId = \"orbex-app\", -- C#\n  OrbexChannel = \"File\", -- C#\n" +
        "  OrbexFirstVersionA = 2, -- C#\n  OrbexFirstVersionB = 5, -- C#\n}\n";

    private readonly LogCapture _log = new();

    public PublisherBootTests()
    {
        HookRecorder.Clear();
    }

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData("4")]
    [InlineData("5")]
    public void For_the_publisher_builds_the_channel_is_the_platform_id_and_the_bridge_exists_before_the_scripts(string versionType)
    {
        // For type 5 the quoted "4" becomes "5" and each key gets the longer prefix, such as
        // OrbexTestAppId. Replace is case-sensitive, so the value "orbex-app" stays as it is. For
        // type 4 nothing changes.
        string config = OrbexConfig.Replace("\"4\"", $"\"{versionType}\"").Replace("Orbex", versionType == "5" ? "OrbexTest" : "Orbex");
        using var boot = new BootHarness(config: config, scripts: HookRecord.Scripts());

        MainStart component = boot.BootObject.AddComponent<MainStart>();
        Assert.Equal((versionType, "77", 2, 5), (MainStart.versionType, MainStart.channel, MainStart.versionA, MainStart.versionB));
        Assert.NotNull(boot.Engine.Find(OrbexSDKSingletonHost<OrbexSDK.Parent.OrbexSDK>.SceneObjectName));
        // No frame has run yet, so the bridge found above was there before any script hook.
        Assert.Empty(HookRecord.Read());
        // Making the bridge asks the library nothing but the platform id: no registration, no initialisation.
        Assert.All(PublisherSdk.Calls, c => Assert.Equal("OrbexSDK_nativeGetPlatformId", c.Entry));
        Assert.NotNull(StatisticsFunc.op_sys);

        boot.Engine.Step(1.0 / 60);
        boot.FramesWhile(() => component.AudioCopyPending);
        Assert.Contains("init userdata true 3 2 5 0", HookRecord.Read());
        Assert.Empty(_log.Errors());
    }

    [Fact]
    public void Without_the_library_the_creation_step_ends_like_a_configuration_error()
    {
        using var boot = new BootHarness(config: OrbexConfig, scripts: HookRecord.Scripts());
        // The harness comes first and the library is removed before the start, so the platform id
        // cannot be fetched.
        PublisherSdk.Uninstall();
        boot.Start();

        Assert.Contains(_log.Errors(), e => e.StartsWith("configuration error:") && e.Contains("\"OrbexSDKProtocol\""));
        Assert.Null(StatisticsFunc.op_sys);
        Assert.Empty(AttributionSdk.Calls);
        // The type was already stored when the failure came, but the channel and both versions
        // keep their defaults. The scripts start all the same, with versions 1 and 1.
        Assert.Equal(("4", "TapTap"), (MainStart.versionType, MainStart.channel));
        Assert.Contains("init userdata true 3 1 1 0", HookRecord.Read());
    }

    [Fact]
    public void Other_builds_never_touch_the_publisher_library()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        // With the library gone, using it would leave an error like the one in the test above, so
        // an empty error list shows that it was not used.
        PublisherSdk.Uninstall();
        boot.Start();

        Assert.Equal("Chan", MainStart.channel);
        Assert.Null(boot.Engine.Find(OrbexSDKSingletonHost<OrbexSDK.Parent.OrbexSDK>.SceneObjectName));
        Assert.NotNull(StatisticsFunc.op_sys);
        Assert.Empty(_log.Errors());
    }
}
