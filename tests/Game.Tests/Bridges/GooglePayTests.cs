/*
 * Checks the GooglePay bridge between the store billing plug-in and whoever listens for its
 * results, from C# and from Lua scripts. The bridge is reached through the static GooglePay.pay,
 * so each test starts and ends by disposing whatever bridge is there. Results enter through
 * ResultsCallback, wait in the bridge's queue and reach onResultsHandle only when update runs, so
 * a test queues, updates and then compares what was recorded. Answers that the plug-in produces
 * itself may come later than the call that asked for them, which is why those tests poll before
 * they assert.
 */
using Game.Tests.Boot;
using Ostra.PaymentPlatform;
using Platform.Engine;
using Platform.Scripting;
using Platform.Services;

namespace Game.Tests.Bridges;

[Collection(BootStatics.Name)]
public sealed class GooglePayTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly StoreBillingPlugin _store;
    private readonly ScriptFixture _lua = new();

    public GooglePayTests()
    {
        MainThread.Capture();
        // The two products are the whole catalogue the queries below can find. A zero delay keeps
        // the tests short, but they still have to wait for answers rather than assume them.
        _store = StoreBillingPlugin.Register(new StoreOptions
        {
            Catalogue = [new StoreProduct("gems_60", "0.99 USD", "60 Gems"), new StoreProduct("pack", "1.99 USD", "Pack")],
            AnswerDelay = TimeSpan.Zero,
        });
        // GooglePay.Init returns an existing bridge unchanged, so one left in the static would
        // keep this test's plug-in from being initialised.
        EndBridge();
    }

    public void Dispose()
    {
        // The bridge goes first because its Dispose makes a call into the plug-in, which must
        // still be registered at that point.
        EndBridge();
        JavaBridge.Unregister(StoreBillingPlugin.ClassName);
        _store.Dispose();
        _lua.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Does nothing when no bridge exists, so it can run before the first Init and after a test
    /// that disposed its own.
    /// </summary>
    private static void EndBridge()
    {
        if (GooglePay.pay is { } bridge) bridge.Dispose();
    }

    /// <summary>
    /// Polls every 2 ms on the calling thread and gives up after 10 seconds with an exception, so a
    /// missing answer fails the test instead of hanging it. A condition that already holds returns
    /// without sleeping.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("the condition never held");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Init_twice_gives_one_bridge_and_initialises_the_plugin_once()
    {
        GooglePay first = GooglePay.Init("licence");
        GooglePay second = GooglePay.Init("other");
        // The second call's key is ignored: it gets the first bridge back, and the plug-in records
        // a single Init.
        Assert.Same(first, second);
        Assert.Same(first, GooglePay.pay);
        Assert.Equal(["Init"], _store.Calls);
        Assert.Same(first, _store.Listener);
        Assert.True(_store.LicenceKeyGiven);
        var lines = _log.Lines(LogKind.Info);
        Assert.Equal(1, lines.Count(l => l == "GooglePay"));
        Assert.Equal(1, lines.Count(l => l == "InitGooglePlay"));
        Assert.True(lines.IndexOf("GooglePay") < lines.IndexOf("InitGooglePlay"));
    }

    [Fact]
    public void Dispose_clears_the_bridge_and_the_next_Init_makes_a_new_one_with_the_plugin_again()
    {
        GooglePay first = GooglePay.Init("licence");
        first.Dispose();
        Assert.Null(GooglePay.pay);
        Assert.Null(_store.Listener);
        // The object the scripts still hold works, and now hands the plug-in no listener.
        first.InitGooglePlay("licence");
        Assert.Null(_store.Listener);
        GooglePay second = GooglePay.Init("licence");
        Assert.NotSame(first, second);
        Assert.Same(second, _store.Listener);
        // The four calls are the first Init, the Dispose, the direct InitGooglePlay on the
        // disposed object, and the Init of the second bridge.
        Assert.Equal(["Init", "Dispose", "Init", "Init"], _store.Calls);
    }

    [Fact]
    public void A_plugin_that_is_missing_fails_the_call_and_leaves_no_bridge()
    {
        JavaBridge.Unregister(StoreBillingPlugin.ClassName);
        Assert.Throws<JavaException>(() => GooglePay.Init("licence"));
        // The static must stay null after a failure, because Init would otherwise hand out the
        // broken bridge on the next call.
        Assert.Null(GooglePay.pay);
        // The final true makes string.find search for plain text instead of a pattern. It gives a
        // position or nil, so the comparison turns it into a boolean and the expected record is
        // "false true".
        _lua.Run("ok, err = pcall(Ostra.PaymentPlatform.GooglePay.Init, 'licence') record(ok, string.find(err, 'ClassNotFoundException', 1, true) ~= nil)");
        Assert.Equal(["false true"], _lua.TakeRecorded());
        // With the class back, the same call succeeds, which shows that the earlier failure was
        // not remembered.
        JavaBridge.Register(_store.JavaClass);
        Assert.NotNull(GooglePay.Init("licence"));
    }

    [Fact]
    public void Scripts_cannot_construct_the_bridge()
    {
        // Calling the type is how a script would construct it; pcall turns the resulting error
        // into false.
        _lua.Run("ok = pcall(function() return Ostra.PaymentPlatform.GooglePay() end) record(ok)");
        Assert.Equal(["false"], _lua.TakeRecorded());
    }

    [Fact]
    public void One_update_delivers_every_queued_result_in_arrival_order_and_the_next_delivers_nothing()
    {
        _lua.Run("pay = Ostra.PaymentPlatform.GooglePay.Init('licence') pay:update() pay.onResultsHandle = function(m) record('got', m) end");
        // The script's Init filled the static, so C# and Lua now hold the same bridge and can
        // queue on one side and update on the other.
        GooglePay bridge = GooglePay.pay!;
        foreach (string m in new[] { "a", "b", "c" }) bridge.ResultsCallback(m);
        _lua.Run("pay:update()");
        Assert.Equal(["got a", "got b", "got c"], _lua.TakeRecorded());
        // A second update with nothing recorded proves that delivery removed the results from the
        // queue.
        _lua.Run("pay:update()");
        Assert.Empty(_lua.TakeRecorded());
    }

    [Fact]
    public void The_callback_forms_replace_add_remove_and_clear()
    {
        // A plain function replaces the whole list, while a table with '+=' appends. The steps
        // give g, then f alone, then f g, then f g f, so result 1 is heard as f, g, f.
        _lua.Run("""
            pay = Ostra.PaymentPlatform.GooglePay.Init('licence')
            f = function(m) record('f', m) end
            g = function(m) record('g', m) end
            pay.onResultsHandle = g
            pay.onResultsHandle = f
            pay.onResultsHandle = { '+=', g }
            pay.onResultsHandle = { '+=', f }
            """);
        GooglePay bridge = GooglePay.pay!;
        bridge.ResultsCallback("1");
        // Removing f from f g f takes out the last one and leaves f g. Taking the first would have
        // left g f, and the order of the next record would differ.
        _lua.Run("pay:update() pay.onResultsHandle = { '-=', f }");
        Assert.Equal(["f 1", "g 1", "f 1"], _lua.TakeRecorded());
        bridge.ResultsCallback("2");
        // Result 2 is delivered before the nil assignment, which then empties the list.
        _lua.Run("pay:update() pay.onResultsHandle = nil");
        Assert.Equal(["f 2", "g 2"], _lua.TakeRecorded());
        bridge.ResultsCallback("3");
        _lua.Run("pay:update()");
        Assert.Empty(_lua.TakeRecorded());
        // With the list cleared, result 3 is neither delivered nor lost; it stays queued.
        Assert.Equal(1, bridge.QueuedCount);
        // A value that is neither a function, nil nor an operator table makes the assignment raise
        // a script error.
        _lua.Run("ok = pcall(function() pay.onResultsHandle = 5 end) record(ok)");
        Assert.Equal(["false"], _lua.TakeRecorded());
    }

    [Fact]
    public void Results_without_a_callback_wait_for_an_update_that_has_one()
    {
        _lua.Run("pay = Ostra.PaymentPlatform.GooglePay.Init('licence')");
        GooglePay bridge = GooglePay.pay!;
        bridge.ResultsCallback("purchase 1");
        bridge.ResultsCallback("purchase 2");
        // Two updates without a callback must leave both results in place, so that a purchase
        // reported before the scripts are ready still reaches them.
        _lua.Run("pay:update() pay:update()");
        Assert.Equal(2, bridge.QueuedCount);
        bridge.ResultsCallback("purchase 3");
        _lua.Run("pay.onResultsHandle = function(m) record(m) end pay:update()");
        Assert.Equal(["purchase 1", "purchase 2", "purchase 3"], _lua.TakeRecorded());
    }

    [Fact]
    public void A_callback_whose_script_state_was_disposed_counts_as_none()
    {
        GooglePay bridge = GooglePay.Init("licence");
        // Leaving this block closes the script state while its callback is still registered on the
        // bridge, as happens when the scripts restart.
        using (var old = new ScriptFixture())
        {
            old.Run("Ostra.PaymentPlatform.GooglePay.pay.onResultsHandle = function(m) record('old', m) end");
        }
        bridge.ResultsCallback("after restart");
        bridge.update();
        // The closed state's callback counts as absent, so the result stays queued for the new
        // state instead of being used up.
        Assert.Equal(1, bridge.QueuedCount);
        Assert.Null(bridge.onResultsHandle);
        _lua.Run("pay = Ostra.PaymentPlatform.GooglePay.Init('licence') pay.onResultsHandle = function(m) record('new', m) end pay:update()");
        Assert.Equal(["new after restart"], _lua.TakeRecorded());
        // The warning for a call into a closed state must not appear: the bridge has to notice the
        // dead callback before calling it.
        Assert.DoesNotContain(_log.All(), l => l.Contains("after its script state was closed"));
    }

    [Fact]
    public void A_result_that_arrives_during_delivery_waits_for_the_next_update()
    {
        _lua.Run("pay = Ostra.PaymentPlatform.GooglePay.Init('licence')");
        GooglePay bridge = GooglePay.pay!;
        var seen = new List<string>();
        bridge.onResultsHandle = m =>
        {
            // The handler queues "during" while "first" is being delivered. The running update
            // covers only what was queued when it began, so it ends after "second" and a handler
            // that keeps queueing cannot hold it in a loop.
            seen.Add(m);
            if (m == "first") bridge.ResultsCallback("during");
        };
        bridge.ResultsCallback("first");
        bridge.ResultsCallback("second");
        bridge.update();
        Assert.Equal(["first", "second"], seen);
        bridge.update();
        Assert.Equal(["first", "second", "during"], seen);
    }

    [Fact]
    public void A_failing_host_callback_does_not_stop_the_results_after_it()
    {
        GooglePay bridge = GooglePay.Init("licence");
        var seen = new List<string>();
        // The failing handler is first in the list, so the second one sees x and y only if the
        // handlers are called one by one with their errors caught. Each result logs one error,
        // which makes two.
        bridge.onResultsHandle = m => throw new InvalidOperationException("broken " + m);
        bridge.onResultsHandle += m => seen.Add(m);
        bridge.ResultsCallback("x");
        bridge.ResultsCallback("y");
        bridge.update();
        Assert.Equal(["x", "y"], seen);
        Assert.Equal(2, _log.Errors().Count(l => l.Contains("broken")));
    }

    [Fact]
    public void Results_queued_from_another_thread_while_updates_run_arrive_once_each_in_order()
    {
        GooglePay bridge = GooglePay.Init("licence");
        var seen = new List<string>();
        bridge.onResultsHandle = seen.Add;
        const int count = 5000;
        var producer = new Thread(() =>
        {
            // Invoke reaches ResultsCallback by its name, from a thread other than the one that
            // runs update.
            for (int i = 0; i < count; i++) bridge.Invoke("ResultsCallback", "r" + i);
        });
        producer.Start();
        // The list is filled only by the thread that calls update, so it needs no lock. The time
        // limit ends the loop if results go missing.
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (seen.Count < count && DateTime.UtcNow < limit) bridge.update();
        producer.Join();
        // After Join nothing more can be queued, so one last update collects anything the loop
        // left behind.
        bridge.update();
        // Comparing the whole sequence r0 to r4999 catches lost, repeated and reordered results
        // alike.
        Assert.Equal(Enumerable.Range(0, count).Select(i => "r" + i), seen);
    }

    [Fact]
    public void Every_plugin_method_is_reached_with_its_texts_and_EnableLog_passes_text()
    {
        GooglePay bridge = GooglePay.Init("licence");
        bridge.EnableLog(false);
        Assert.False(_store.LogEnabled);
        bridge.EnableLog(true);
        Assert.True(_store.LogEnabled);
        // Calling StartPay is not enough for isStart to become true; that comes with the plug-in's
        // answer, hence the wait after it.
        Assert.False(bridge.isStart());
        bridge.StartPay();
        WaitFor(bridge.isStart);
        Assert.True(bridge.IsHaveGooglePlay("com.example.store"));
        bridge.InstallationGooglePay("com.example.store");
        // Product data is null until a query has been answered.
        Assert.Null(bridge.GetProductData("gems_60"));
        bridge.QueryByProductIdList("gems_60,nothing");
        // The start answer, the gems_60 product and the end of the query make three results. They
        // stay queued because no callback is set.
        WaitFor(() => bridge.QueuedCount >= 3);
        // Values are percent-encoded, so the space in "0.99 USD" becomes %20 and cannot be
        // confused with the & and = separators.
        Assert.Equal("productId=gems_60&price=0.99%20USD&title=60%20Gems", bridge.GetProductData("gems_60"));
        // The list is compared whole, so it also shows that isStart, IsHaveGooglePlay and
        // GetProductData leave no entry in it.
        Assert.Equal(["Init", "EnableLog(false)", "EnableLog(true)", "Start", "InstallationGooglePay(com.example.store)",
            "QueryByProductIdList(gems_60,nothing)"], _store.Calls);
    }

    [Fact]
    public void A_purchase_from_query_to_consumption_reaches_the_script_and_its_secrets_stay_out_of_the_log()
    {
        // The script splits a result at & and = into a table. A missing productId is recorded as
        // empty text, which explains the double space in "start 0  false", and the last value
        // tells whether a non-empty purchase token came along.
        _lua.Run("""
            pay = Ostra.PaymentPlatform.GooglePay.Init('licence')
            pay.onResultsHandle = function(m)
              local t = {}
              for k, v in string.gmatch(m, '([^&=]+)=([^&]*)') do t[k] = v end
              record(t.what, t.code, t.productId or '', t.purchaseToken ~= nil and #t.purchaseToken > 0)
            end
            pay:StartPay()
            """);
        GooglePay bridge = GooglePay.pay!;
        WaitFor(bridge.isStart);
        // The second Buy comes before the product is consumed, so it is answered with code 7 and
        // no token.
        _lua.Run("pay:QueryByProductIdList('pack') pay:Buy('pack', 'order-7') pay:Buy('pack', 'order-8') pay:Consumption('inapp', 'pack')");
        // Six results are due: start, product, query, two buys and one consumption. Waiting for no
        // pending answers as well keeps a late one from slipping past the update.
        WaitFor(() => _store.PendingAnswers == 0 && bridge.QueuedCount >= 6);
        _lua.Run("pay:update()");
        Assert.Equal(["start 0  false", "product 0 pack false", "query 0  false", "buy 0 pack true", "buy 7 pack false", "consume 0 pack false"],
            _lua.TakeRecorded());
        // The script received a real token, while the log line for the same result must show only
        // the masks and keep the harmless order payload.
        string callbackLine = Assert.Single(_log.Lines(LogKind.Info), l => l.StartsWith("ResultsCallback what=buy&code=0", StringComparison.Ordinal));
        Assert.Contains("purchaseToken=***", callbackLine);
        Assert.Contains("signature=***", callbackLine);
        Assert.Contains("developerPayload=order-7", callbackLine);
    }
}
