/*
 * Checks the simulated store's billing plugin through its Java-style interface. Calls go in
 * through a JavaClass handle, and answers come back later, on another thread, as texts of
 * key=value pairs joined by &. Connected prepares plugin, handle and listener, the listener
 * gathers the answers, and Parse turns one into a dictionary. Answers are told apart by position,
 * so a started store has its start answer at index 0 and those of the test from index 1.
 */
using Platform.Engine;
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class StoreBillingPluginTests
{
    /// <summary>A listener as the billing bridge is one: answers arrive by method name on the store's thread.</summary>
    private sealed class Listener() : JavaProxy("test.Listener")
    {
        private readonly List<string> _answers = new();

        public int ThreadId { get; private set; }

        public void ResultsCallback(string message)
        {
            // Runs on the store's thread while the test polls, so both sides take the lock.
            lock (_answers)
            {
                ThreadId = Environment.CurrentManagedThreadId;
                _answers.Add(message);
            }
        }

        /// <summary>
        /// Returns a copy of all answers so far, which may be more than asked for. It throws when
        /// time runs out, so callers can index up to the count without checking.
        /// </summary>
        public List<string> WaitFor(int count)
        {
            var limit = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < limit)
            {
                lock (_answers)
                {
                    if (_answers.Count >= count) return _answers.ToList();
                }
                Thread.Sleep(2);
            }
            throw new TimeoutException("the store gave fewer than " + count + " answers");
        }
    }

    /// <summary>
    /// The title contains &amp; on purpose: unescaped, it would split an answer in the wrong place.
    /// </summary>
    private static StoreOptions Options(string buyResult = "ok", bool available = true) => new()
    {
        Catalogue = [new StoreProduct("gems", "0.99 USD", "Gems & more")],
        AnswerDelay = TimeSpan.FromMilliseconds(1),
        BuyResult = buyResult,
        Available = available,
    };

    /// <summary>
    /// Init must come before Start, as it hands over the listener. With start set, the method waits
    /// for the start answer so that later positions are fixed; without it, the first answer is that
    /// of the test's own first call.
    /// </summary>
    private static (StoreBillingPlugin Store, JavaClass Class, Listener Listener) Connected(StoreOptions options, bool start = true)
    {
        var store = new StoreBillingPlugin(options);
        var listener = new Listener();
        // Tests of this class run one after another; the class is in the bridge only while its handle is taken.
        JavaBridge.Register(store.JavaClass);
        JavaClass handle = JavaBridge.FindClass(StoreBillingPlugin.ClassName);
        JavaBridge.Unregister(StoreBillingPlugin.ClassName);
        handle.CallStatic("Init", "key", listener);
        if (start)
        {
            handle.CallStatic("Start");
            listener.WaitFor(1);
        }
        return (store, handle, listener);
    }

    /// <summary>
    /// Splits each pair at its first = only, so a value may contain more of them, and unescapes
    /// afterwards: "title=Gems%20%26%20more" gives "Gems &amp; more". A piece without = or a
    /// repeated key throws.
    /// </summary>
    private static Dictionary<string, string> Parse(string answer) =>
        answer.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));

    [Theory]
    [InlineData("ok", "0", null)]
    [InlineData("cancel", "1", "user canceled")]
    [InlineData("error", "6", "store error")]
    public void A_purchase_answers_as_the_settings_say(string buyResult, string code, string? message)
    {
        var (store, plugin, listener) = Connected(Options(buyResult));
        using (store)
        {
            plugin.CallStatic("Buy", "gems", "payload-1");
            var answer = Parse(listener.WaitFor(2)[1]);
            Assert.Equal(("buy", code), (answer["what"], answer["code"]));
            // On success there is no msg key at all, which reads as null here.
            Assert.Equal(message, answer.GetValueOrDefault("msg"));
            if (code == "0")
            {
                Assert.Equal("payload-1", answer["developerPayload"]);
                // The token must be valid Base64 for at least 16 bytes.
                Assert.True(Convert.FromBase64String(answer["purchaseToken"]).Length >= 16);
                Assert.NotEmpty(answer["signature"]);
            }
            // Answers must not arrive on the thread that made the call.
            Assert.NotEqual(Environment.CurrentManagedThreadId, listener.ThreadId);
        }
    }

    [Fact]
    public void Owning_buying_again_consuming_and_the_failures_between()
    {
        var (store, plugin, listener) = Connected(Options());
        using (store)
        {
            // One product goes through its states: consuming it unowned gives 8, buying gives 0,
            // buying while owned 7, an unknown product 4, the wrong product type 5, and after a
            // successful consumption it can be bought again.
            plugin.CallStatic("Consumption", "inapp", "gems");
            plugin.CallStatic("Buy", "gems", "p");
            plugin.CallStatic("Buy", "gems", "p");
            plugin.CallStatic("Buy", "nothing", "p");
            plugin.CallStatic("Consumption", "subs", "gems");
            plugin.CallStatic("Consumption", "inapp", "gems");
            plugin.CallStatic("Buy", "gems", "p");
            // Eight answers are the start answer plus one for each of the seven calls; comparing
            // them as a list also proves that they keep the order of the calls.
            var codes = listener.WaitFor(8).Skip(1).Select(a => Parse(a)).Select(a => a["what"] + " " + a["code"]);
            Assert.Equal(["consume 8", "buy 0", "buy 7", "buy 4", "consume 5", "consume 0", "buy 0"], codes);
        }
    }

    [Fact]
    public void Without_a_connection_calls_answer_not_connected_and_a_store_that_is_down_says_so()
    {
        var (store, plugin, listener) = Connected(Options(available: false), start: false);
        using (store)
        {
            plugin.CallStatic("Buy", "gems", "p");
            // Start is answered even when it fails, and the plugin then remains unstarted.
            plugin.CallStatic("Start");
            var answers = listener.WaitFor(2).Select(Parse).ToList();
            Assert.Equal(("buy", "-1"), (answers[0]["what"], answers[0]["code"]));
            Assert.Equal(("start", "3", "billing unavailable"), (answers[1]["what"], answers[1]["code"], answers[1]["msg"]));
            Assert.False(plugin.CallStatic<bool>("isStart"));
        }
    }

    [Fact]
    public void A_query_answers_each_known_product_then_the_summary_and_keeps_the_products_data()
    {
        var (store, plugin, listener) = Connected(Options());
        using (store)
        {
            // Product data exists only after a query has fetched it.
            Assert.Null(plugin.CallStatic<string>("GetProductData", "gems"));
            // The spaces around the first id must be trimmed for it to match the catalogue.
            plugin.CallStatic("QueryByProductIdList", " gems , ghost");
            // Three answers: start, one for the known product, and the summary. The unknown id
            // gets no answer of its own but is named in the summary.
            var answers = listener.WaitFor(3).Skip(1).Select(Parse).ToList();
            Assert.Equal(("product", "gems", "Gems & more"), (answers[0]["what"], answers[0]["productId"], answers[0]["title"]));
            Assert.Equal(("query", "1", "ghost"), (answers[1]["what"], answers[1]["found"], answers[1]["unknown"]));
            Assert.Equal("Gems & more", Parse(plugin.CallStatic<string>("GetProductData", "gems")!)["title"]);
        }
    }

    [Fact]
    public void Garbage_answers_are_texts_that_are_no_pairs()
    {
        var (store, plugin, listener) = Connected(Options("garbage"));
        using (store)
        {
            plugin.CallStatic("Buy", "gems", "p");
            // Not passed to Parse, which would throw on a text without =.
            Assert.DoesNotContain("=", listener.WaitFor(2)[1]);
        }
    }

    [Fact]
    public void Dispose_of_the_plugin_drops_the_listener_and_the_connection()
    {
        var (store, plugin, listener) = Connected(Options());
        using (store)
        {
            // This is the Java method of that name, called while the host object is still alive;
            // the using block disposes that one later.
            plugin.CallStatic("Dispose");
            Assert.Null(store.Listener);
            Assert.False(plugin.CallStatic<bool>("isStart"));
            // After disposal isStart still answers, but EnableLog fails.
            Assert.Throws<JavaException>(() => plugin.CallStatic("EnableLog", true));
            // Returns at once with the start answer; Single shows that the disposal added none.
            Assert.Single(listener.WaitFor(1));
        }
    }

    [Fact]
    public void The_settings_make_the_catalogue_and_reject_what_is_malformed()
    {
        // Entries are separated by semicolons and fields by bars, with the space before "b"
        // trimmed. Keys left out take defaults: Installed is true and BuyResult is "ok".
        var options = StoreOptions.FromSettings(new AppSettings(new Dictionary<string, string>
        {
            ["store.catalogue"] = "a|1 USD|First; b|2 USD|Second",
            ["store.answer_delay_ms"] = "5",
            ["store.available"] = "false",
        }));
        Assert.Equal([new StoreProduct("a", "1 USD", "First"), new StoreProduct("b", "2 USD", "Second")], options.Catalogue);
        Assert.Equal((TimeSpan.FromMilliseconds(5), false, true, "ok"), (options.AnswerDelay, options.Available, options.Installed, options.BuyResult));
        // Two fields instead of three are refused, as is an unknown buy result below.
        Assert.Throws<FormatException>(() => StoreOptions.FromSettings(new AppSettings(new Dictionary<string, string> { ["store.catalogue"] = "a|1" })));
        Assert.Throws<FormatException>(() => StoreOptions.FromSettings(new AppSettings(new Dictionary<string, string> { ["store.buy_result"] = "maybe" })));
    }
}
