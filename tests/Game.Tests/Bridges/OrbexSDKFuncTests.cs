/*
 * Runs the OrbexSDKFunc facade from Lua scripts against a simulated publisher library. A script
 * registers callbacks and makes a call, DeliverAnswers lets the results arrive, and the callbacks
 * add lines that ScriptLog returns. The facade remembers whether it is initialised and logged in,
 * so order matters: Login sends a login only after a successful initialisation result. The number
 * given to DeliverAnswers is a running total since the library was installed, which is why it
 * grows from 1 to 5 within one test.
 */
using Game.Bridges;
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Scripting;
using Platform.Services;

namespace Game.Tests.Bridges;

[Collection(BootStatics.Name)]
public sealed class OrbexSDKFuncTests : IDisposable
{
    /// <summary>
    /// Messages go through tostring because joining nil to a text is an error in Lua. The
    /// initialisation, logout and quit callbacks receive only a code.
    /// </summary>
    private const string RegisterAll = """
        OrbexSDKFunc.OninitComplete(function(code) add("init " .. code) end)
        OrbexSDKFunc.OnLoginComplete(function(code, msg) add("login " .. code .. " " .. tostring(msg)) end)
        OrbexSDKFunc.OnPayComplete(function(code, msg) add("pay " .. code .. " " .. tostring(msg)) end)
        OrbexSDKFunc.OnLogoutComplete(function(code) add("logout " .. code) end)
        OrbexSDKFunc.OnQuitGameButtonComplete(function(code) add("quit " .. code) end)
        OrbexSDKFunc.OnOfflineLoginComplete(function(code, msg) add("offline " .. code .. " " .. tostring(msg)) end)
        """;

    private readonly PublisherHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The initialisation result has to be delivered before Login runs, since an earlier Login
    /// would only initialise again.
    /// </summary>
    private void InitAndLogIn()
    {
        _sdk.Run(RegisterAll + "OrbexSDKFunc.InitOXSDK('Sample', true)");
        _sdk.DeliverAnswers(1);
        _sdk.Run("OrbexSDKFunc.Login(false)");
        _sdk.DeliverAnswers(2);
    }

    [Fact]
    public void Init_login_pay_logout_and_quit_reach_the_scripts_callbacks()
    {
        InitAndLogIn();
        Assert.True(OrbexSDKFunc.isInited);
        // The script passes only a name and a flag; the facade puts the game id 4321 in front.
        Assert.Equal(new[] { "4321 Sample 1" }, _sdk.CallsTo("OrbexSDK_nativeInit"));
        Assert.Equal("init 0", _sdk.ScriptLog()[0]);
        Assert.StartsWith("login 0 {\"userId\":\"10001\"", _sdk.ScriptLog()[1]);
        Assert.True(_sdk.Lua.Run("return OrbexSDKFunc.IsLogined()", "=q")[0].AsBoolean());

        _sdk.Run("OrbexSDKFunc.Pay('z1', 'gem_60', '60 宝石', 600, 10, 'order-note')");
        _sdk.DeliverAnswers(3);
        Assert.Equal(new[] { "z1 gem_60 60 宝石 600 10 order-note" }, _sdk.CallsTo("OrbexSDK_nativePay"));
        string pay = _sdk.ScriptLog()[2];
        Assert.StartsWith("pay 0 {\"orderId\":\"ORD-000001\"", pay);
        Assert.Contains("\"productId\":\"gem_60\"", pay);

        _sdk.Run("OrbexSDKFunc.SwitchUser() OrbexSDKFunc.QuitGameBtn()");
        // Two more answers, for the user switch and the quit button, bring the total from three to
        // five.
        _sdk.DeliverAnswers(5);
        // The first three lines are the init, login and pay results checked above.
        Assert.Equal(new[] { "logout 7", "quit 4" }, _sdk.ScriptLog().Skip(3));
        // The logout result, not a separate call, is what clears the logged-in state.
        Assert.False(_sdk.Lua.Run("return OrbexSDKFunc.IsLogined()", "=q")[0].AsBoolean());
        Assert.Empty(_sdk.Log.Errors());
    }

    [Fact]
    public void Login_before_initialisation_only_initialises_with_the_remembered_arguments()
    {
        _sdk.Run(RegisterAll + "OrbexSDKFunc.Login(true)");
        // No InitOXSDK came before, so the remembered name is empty, which leaves two spaces, and
        // the remembered flag is false. The true given to Login plays no part here.
        Assert.Equal(new[] { "4321  0" }, _sdk.CallsTo("OrbexSDK_nativeInit"));
        _sdk.DeliverAnswers(1);
        Assert.Equal(new[] { "init 0" }, _sdk.ScriptLog());
        // The Login that started the initialisation is not resumed by its result; the script has
        // to call it again.
        Assert.Empty(_sdk.CallsTo("OrbexSDK_nativeLogin"));

        _sdk.Run("OrbexSDKFunc.Login(true)");
        _sdk.DeliverAnswers(2);
        Assert.Equal(new[] { "1" }, _sdk.CallsTo("OrbexSDK_nativeLogin"));
        Assert.StartsWith("login 0 ", _sdk.ScriptLog()[1]);

        // Logged in: a further Login sends nothing.
        _sdk.Run("OrbexSDKFunc.Login(true)");
        Assert.Single(_sdk.CallsTo("OrbexSDK_nativeLogin"));
    }

    [Fact]
    public void A_failed_initialisation_leaves_the_facade_uninitialised_and_Login_initialises_again()
    {
        // Any result code but the successful one will do here; the callback still hears it, but
        // isInited stays false.
        PublisherSdk.Install(new PublisherSdkSettings { InitCode = 3, AnswerDelayMilliseconds = 0 });
        _sdk.Run(RegisterAll + "OrbexSDKFunc.InitOXSDK('Sample', true)");
        _sdk.DeliverAnswers(1);
        Assert.Equal(new[] { "init 3" }, _sdk.ScriptLog());
        Assert.False(OrbexSDKFunc.isInited);

        _sdk.Run("OrbexSDKFunc.Login(false)");
        // The second initialisation repeats the name and flag of the first, although Login was
        // given neither.
        Assert.Equal(new[] { "4321 Sample 1", "4321 Sample 1" }, _sdk.CallsTo("OrbexSDK_nativeInit"));
        Assert.Empty(_sdk.CallsTo("OrbexSDK_nativeLogin"));
    }

    [Fact]
    public void A_callback_registered_twice_hears_each_result_once_and_a_late_registration_still_hears_results()
    {
        // Registering nil is allowed and stores no callback. A second login registration replaces
        // the first, so only "second 0" is heard.
        _sdk.Run("""
            OrbexSDKFunc.OninitComplete(nil)
            OrbexSDKFunc.OnLoginComplete(function(code) add("first " .. code) end)
            OrbexSDKFunc.OnLoginComplete(function(code) add("second " .. code) end)
            OrbexSDKFunc.InitOXSDK('Sample', false)
            """);
        _sdk.DeliverAnswers(1);
        // No initialisation callback was stored: the result marks the facade initialised all the same.
        Assert.True(OrbexSDKFunc.isInited);

        // The pay callback is registered after the initialisation has finished and must still
        // receive the later pay result.
        _sdk.Run("""
            OrbexSDKFunc.OnPayComplete(function(code, msg) add("pay " .. code) end)
            OrbexSDKFunc.Login(false)
            """);
        _sdk.DeliverAnswers(2);
        _sdk.Run("OrbexSDKFunc.Pay('z', 'p', 'n', 1, 1, '')");
        _sdk.DeliverAnswers(3);
        Assert.Equal(new[] { "second 0", "pay 0" }, _sdk.ScriptLog());
    }

    [Fact]
    public void After_initialisation_InitOXSDK_and_EnableDebugOX_send_nothing()
    {
        _sdk.Run("OrbexSDKFunc.EnableDebugOX()" + "\n" + RegisterAll + "OrbexSDKFunc.InitOXSDK('Sample', true)");
        _sdk.DeliverAnswers(1);
        _sdk.Run("OrbexSDKFunc.EnableDebugOX() OrbexSDKFunc.InitOXSDK('Other', false)");
        // Each call was made once before and once after the initialisation result, and only the
        // earlier one reached the library.
        Assert.Single(_sdk.CallsTo("OrbexSDK_nativeDebugMode"));
        Assert.Single(_sdk.CallsTo("OrbexSDK_nativeInit"));

        // Writing false brings the first state back.
        _sdk.Run("OrbexSDKFunc.isInited = false OrbexSDKFunc.InitOXSDK('Other', false)");
        Assert.Equal(2, _sdk.CallsTo("OrbexSDK_nativeInit").Count());
    }

    [Fact]
    public void A_game_id_set_by_a_script_goes_with_the_initialisation_and_the_events()
    {
        // A script may overwrite the game id, and the facade reads it at each call, so both the
        // initialisation and the event carry 7777 instead of 4321.
        _sdk.Run("""
            OrbexSDKFunc.gameId = "7777"
            OrbexSDKFunc.InitOXSDK("Sample", false)
            OrbexSDKFunc.OnOXEvent("enter", "{\"lv\":3}", 1, false)
            add(OrbexSDKFunc.gameId)
            """);
        Assert.Equal(new[] { "7777 Sample 0" }, _sdk.CallsTo("OrbexSDK_nativeInit"));
        Assert.Equal(new[] { "7777 enter {\"lv\":3} 1 0" }, _sdk.CallsTo("OrbexSDK_nativeOnEvent"));
        Assert.Equal(new[] { "7777" }, _sdk.ScriptLog());
    }

    /// <summary>
    /// The key text is split at commas and each piece becomes a key with the server time as its
    /// value. Empty pieces count, so 'a,' gives a=t&amp;=t, but an empty or nil text gives no keys
    /// at all. A nil time is written as an empty value.
    /// </summary>
    [Theory]
    [InlineData("'a,b'", "'t'", "a=t&b=t")]
    [InlineData("''", "'t'", "")]
    [InlineData("nil", "'t'", "")]
    [InlineData("'a,'", "'t'", "a=t&=t")]
    [InlineData("',a'", "'t'", "=t&a=t")]
    [InlineData("'a'", "nil", "a=")]
    public void Role_reports_carry_the_keys_of_mapsKey_with_the_server_time(string mapsKey, string serverTime, string extra)
    {
        // The case data is pasted in as Lua source, which is why it carries its own quotes and can
        // also be a bare nil.
        _sdk.Run($"""
            OrbexSDKFunc.LoginOkQorlan("r1", "Hero", "12", "z1", "Zone One", {mapsKey}, {serverTime})
            OrbexSDKFunc.CreateRoleQorlan("r1", nil, "1", "z1", "Zone One", {mapsKey}, {serverTime})
            OrbexSDKFunc.RoleLevelUpQorlan("r1", "Hero", "z1", "Zone One", "13", {mapsKey}, {serverTime})
            """);
        Assert.Equal(new[] { $"r1 Hero 12 z1 Zone One {extra}" }, _sdk.CallsTo("OrbexSDK_nativeLoginOkQorlan"));
        // The nil role name arrives as empty text, which leaves two spaces after r1.
        Assert.Equal(new[] { $"r1  1 z1 Zone One {extra}" }, _sdk.CallsTo("OrbexSDK_nativeCreateRoleQorlan"));
        // The level comes last in this call, while the other two have it right after the role
        // name.
        Assert.Equal(new[] { $"r1 Hero z1 Zone One 13 {extra}" }, _sdk.CallsTo("OrbexSDK_nativeRoleLevelUpQorlan"));
    }

    /// <summary>
    /// In ",b," the pieces are an empty key, b and an empty key again, so the repeated key is the
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData("a,a")]
    [InlineData(",b,")]
    public void A_repeated_key_fails_the_role_report_and_sends_nothing(string mapsKey)
    {
        _sdk.Run($"""
            local ok, err = pcall(OrbexSDKFunc.LoginOkQorlan, "r1", "Hero", "12", "z1", "Zone", "{mapsKey}", "t")
            add(tostring(ok) .. " " .. tostring(string.find(err, "appears twice", 1, true) ~= nil))
            """);
        Assert.Equal(new[] { "false true" }, _sdk.ScriptLog());
        // The keys are checked before the native call, so a bad key text sends no partial report.
        Assert.Empty(_sdk.CallsTo("OrbexSDK_nativeLoginOkQorlan"));
    }

    [Fact]
    public void getMaps_gives_the_scripts_a_dictionary_in_key_order()
    {
        _sdk.Run("""
            local maps = OrbexSDKFunc.getMaps("x,y", "1700000000")
            add(tostring(maps.Count) .. " " .. maps["y"])
            """);
        Assert.Equal(new[] { "2 1700000000" }, _sdk.ScriptLog());
        // Keys follow their order in the text, and the role reports rely on this: ',a' puts the
        // empty key before a.
        Assert.Equal(new[] { "x", "y" }, OrbexSDKFunc.getMaps("x,y", "t").Keys);
    }

    [Fact]
    public void A_result_after_a_restart_never_reaches_the_disposed_state_and_new_callbacks_take_over()
    {
        _sdk.Run(RegisterAll + "OrbexSDKFunc.InitOXSDK('Sample', true)");
        // The restart closes the script state between the request and its result, while the old
        // callbacks are still registered.
        _sdk.Restart();
        _sdk.DeliverAnswers(1);
        // The result updates the facade's own state even though its script callback can no longer
        // run; that attempt leaves a warning and not an error.
        Assert.True(OrbexSDKFunc.isInited);
        Assert.Contains(_sdk.Log.Lines(LogKind.Warning), w => w.Contains("after its script state was closed"));
        Assert.Empty(_sdk.Log.Errors());

        // Registering again from the new state replaces the old callback, and Login needs no new
        // initialisation.
        _sdk.Run("""
            OrbexSDKFunc.OnLoginComplete(function(code, msg) add("new login " .. code) end)
            OrbexSDKFunc.Login(false)
            """);
        _sdk.DeliverAnswers(2);
        Assert.Equal(new[] { "new login 0" }, _sdk.ScriptLog());
    }

    [Fact]
    public void Queries_answer_at_once_from_the_stand_ins_settings()
    {
        // These queries return directly from the library, so no answers have to be delivered
        // first.
        PublisherSdk.Install(new PublisherSdkSettings { PlatformId = 1234, HasOfflineLogin = true, HasQuitDialog = false });
        // Each value goes through tostring because table.concat accepts only texts and numbers.
        // The last one is nil since nobody has logged in.
        _sdk.Run("""
            add(table.concat({ tostring(OrbexSDKFunc.GetPlatformId()), tostring(OrbexSDKFunc.HasOfflineLogin()),
              tostring(OrbexSDKFunc.HasQuitDialog()), tostring(OrbexSDKFunc.HasUserCenter()),
              tostring(OrbexSDKFunc.HasRealNameAuth()), tostring(OrbexSDKFunc.GetUserInfo()) }, " "))
            """);
        Assert.Equal(new[] { "1234 true false true false nil" }, _sdk.ScriptLog());
    }

    [Fact]
    public void A_registration_with_a_value_that_is_no_function_is_a_script_error()
    {
        // Unlike nil, which is accepted as no callback, a number is refused at registration, so
        // the mistake shows up there and not when a result arrives.
        _sdk.Run("""
            local ok, err = pcall(OrbexSDKFunc.OnLoginComplete, 5)
            add(tostring(ok))
            """);
        Assert.Equal(new[] { "false" }, _sdk.ScriptLog());
    }
}
