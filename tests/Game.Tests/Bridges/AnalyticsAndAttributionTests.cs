/*
 * Checks the analytics and attribution bridges by calling them, mostly from Lua, and reading what
 * arrived in the SDK classes. Those classes hold static state, so they are reset before and after
 * each test, and the class shares the BootStatics collection. Scripts hand values back through
 * record, which the tests collect with TakeRecorded.
 */
using Game.Bridges;
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Services;

namespace Game.Tests.Bridges;

[Collection(BootStatics.Name)]
public sealed class AnalyticsAndAttributionTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly ScriptFixture _lua = new();

    public AnalyticsAndAttributionTests()
    {
        AnalyticsSdk.Reset();
        AttributionSdk.Reset();
    }

    public void Dispose()
    {
        _lua.Dispose();
        AnalyticsSdk.Reset();
        AttributionSdk.Reset();
        _log.Dispose();
    }

    [Fact]
    public void Tracking_starts_stops_and_resumes_with_the_last_integer_ignored()
    {
        SdkFunction.onStart("app-9", "Chan", "1.2", 1);
        Assert.Equal(("app-9", "Chan", true), (AnalyticsSdk.AppId, AnalyticsSdk.Channel, AnalyticsSdk.IsTracking));
        // The integers 77 and -3 are arbitrary; stopping and resuming work the same whatever is
        // passed.
        SdkFunction.onStop(77);
        Assert.False(AnalyticsSdk.IsTracking);
        SdkFunction.onResume(-3);
        Assert.True(AnalyticsSdk.IsTracking);
        Assert.Equal(["start", "stop", "resume"], AnalyticsSdk.Events);
    }

    /// <summary>
    /// The expected user carries 0 in second place for userType 0, 1 and 2 alike. A sex of 1 or 2
    /// passes through, and others become 0, as 3 and -1 show.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(1, 2, 2)]
    [InlineData(0, 3, 0)]
    [InlineData(2, -1, 0)]
    public void setUser_sends_an_anonymous_user_and_only_sexes_1_and_2(int userType, int userSex, int sentSex)
    {
        _lua.Run($"SdkFunction.setUser('u-1', '玩家', {userType}, {userSex}, 31, 1)");
        Assert.Equal(new AnalyticsUser("u-1", 0, sentSex, 31, "玩家"), AnalyticsSdk.User);
    }

    [Fact]
    public void Level_and_server_reach_the_sdk_from_the_scripts()
    {
        // Calling SdkFunction() shows that scripts can also construct the class, although its
        // functions are called without an instance.
        _lua.Run("SdkFunction.setLevel(12, 1) SdkFunction.setServer('s3', 1) local made = SdkFunction() record(made ~= nil)");
        Assert.Equal((12, "s3"), (AnalyticsSdk.Level, AnalyticsSdk.Server));
        Assert.Equal(["level", "server"], AnalyticsSdk.Events);
        Assert.Equal(["true"], _lua.TakeRecorded());
    }

    [Fact]
    public void The_single_value_event_sends_nothing_and_logs_that_it_is_deprecated()
    {
        _lua.Run("AttributionManager.SendCustomEvent('level', '3')");
        Assert.Empty(AttributionSdk.Events);
        // The call does reach the SDK, which counts it and warns but records no event.
        Assert.Equal(1, AttributionSdk.DeprecatedEventCalls);
        Assert.Contains(_log.Lines(LogKind.Warning), l => l.Contains("deprecated"));
    }

    /// <summary>
    /// Fields and values are paired by position and surplus values are dropped, as "extra" shows.
    /// An empty or nil title, or no fields at all, sends nothing and raises no error. The last row
    /// would fail for its repeated field and missing values, but the empty title ends the call
    /// first.
    /// </summary>
    [Theory]
    [InlineData("'buy', {'a', 'b'}, {'1', '2'}", "buy", "a=1,b=2")]
    [InlineData("'buy', {'b', 'a'}, {'x', 'y', 'extra'}", "buy", "b=x,a=y")]
    [InlineData("'', {'a'}, {'1'}", null, null)]
    [InlineData("nil, {'a'}, {'1'}", null, null)]
    [InlineData("'buy', {}, {}", null, null)]
    [InlineData("'buy', nil, nil", null, null)]
    [InlineData("'', {'a', 'a'}, nil", null, null)]
    public void Rich_events_send_the_pairs_of_a_titled_event(string arguments, string? sentName, string? sentPairs)
    {
        _lua.Run("AttributionManager.SendCustomRichEvent(" + arguments + ")");
        if (sentName is null)
        {
            Assert.Empty(AttributionSdk.Events);
            return;
        }
        AttributionEvent sent = Assert.Single(AttributionSdk.Events);
        Assert.Equal(sentName, sent.Name);
        // The pairs are joined in the order they were sent, so "b=x,a=y" also proves that they are
        // not sorted.
        Assert.Equal(sentPairs, string.Join(",", sent.Values.Select(p => p.Key + "=" + p.Value)));
    }

    /// <summary>
    /// These events have a title and fields, so the checks do apply. A nil value list counts as too
    /// short for one field.
    /// </summary>
    [Theory]
    [InlineData("'buy', {'a', 'a'}, {'1', '2'}", "given twice")]
    [InlineData("'buy', {'a', 'b'}, {'1'}", "as many values")]
    [InlineData("'buy', {'a'}, nil", "as many values")]
    public void Rich_events_with_a_repeated_field_or_missing_values_fail_and_send_nothing(string arguments, string error)
    {
        // pcall turns the error into values, so the recorded line reads "false" followed by the
        // message, and the test can go on to check that nothing was sent.
        _lua.Run("ok, err = pcall(AttributionManager.SendCustomRichEvent, " + arguments + ") record(ok, err)");
        string line = Assert.Single(_lua.TakeRecorded());
        Assert.StartsWith("false", line);
        Assert.Contains(error, line);
        Assert.Empty(AttributionSdk.Events);
    }

    [Fact]
    public void The_event_name_constants_are_in_the_first_registry_entry()
    {
        // The constant is passed on from the script itself, which ties the name that scripts see
        // to the name that is sent.
        _lua.Run("record(AttributionEvents.Purchase, AttributionEvents.LevelAchieved) AttributionManager.SendCustomRichEvent(AttributionEvents.Purchase, {'price'}, {'0.99'})");
        Assert.Equal(["purchase level_achieved"], _lua.TakeRecorded());
        Assert.Equal("purchase", Assert.Single(AttributionSdk.Events).Name);
    }
}
