using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Platform.Engine;

namespace Platform.Services;

/// <summary>One product of the simulated store's catalogue.</summary>
public sealed record StoreProduct(string ProductId, string Price, string Title);

/// <summary>How the simulated store behaves; read from the settings "store.*".</summary>
public sealed record StoreOptions
{
    public IReadOnlyList<StoreProduct> Catalogue { get; init; } = [];

    /// <summary>Time between a call and its answer on the store's thread.</summary>
    public TimeSpan AnswerDelay { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>Whether the store app is installed (<c>IsHaveGooglePlay</c>).</summary>
    public bool Installed { get; init; } = true;

    /// <summary>Whether connecting to the store succeeds (<c>Start</c>).</summary>
    public bool Available { get; init; } = true;

    /// <summary>What a purchase of a known, unowned product gives: "ok", "cancel", "error" or "garbage".</summary>
    public string BuyResult { get; init; } = "ok";

    /// <summary>
    /// The options of the settings: "store.catalogue" is "id|price|title" items separated by ";";
    /// "store.answer_delay_ms", "store.available", "store.installed", "store.buy_result".
    /// </summary>
    public static StoreOptions FromSettings(AppSettings settings)
    {
        var catalogue = new List<StoreProduct>();
        foreach (string item in settings.Get("store.catalogue", "").Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = item.Split('|', StringSplitOptions.TrimEntries);
            if (parts.Length != 3 || parts[0].Length == 0)
                throw new FormatException("store.catalogue: an item is not 'id|price|title': " + item);
            catalogue.Add(new StoreProduct(parts[0], parts[1], parts[2]));
        }
        string buyResult = settings.Get("store.buy_result", "ok");
        if (buyResult is not ("ok" or "cancel" or "error" or "garbage"))
            throw new FormatException("store.buy_result takes ok, cancel, error or garbage, not " + buyResult);
        return new StoreOptions
        {
            Catalogue = catalogue,
            AnswerDelay = TimeSpan.FromMilliseconds(settings.GetInt("store.answer_delay_ms", 300)),
            Available = settings.Get("store.available", "true") == "true",
            Installed = settings.Get("store.installed", "true") == "true",
            BuyResult = buyResult,
        };
    }
}

/// <summary>
/// Stand-in for the app's Java billing plug-in "com.drevant.googlePlay.DVGooglePlay". Its static methods are
/// called synchronously; the store's answers come later, one text each, from a thread of its own, through the
/// listener's <c>ResultsCallback</c>. Answers are "key=value" pairs joined by "&amp;", values percent-encoded,
/// always with "what" (start, product, query, buy, consume) and "code" (0 success, 1 cancelled by the player,
/// 3 billing unavailable, 4 unknown product, 5 bad call, 6 store error, 7 already owned, 8 not owned,
/// -1 not connected) and "msg" when the code is not 0. A purchase answer carries "productId", "orderId",
/// "purchaseToken", "developerPayload" and "signature". Nothing is charged and nothing is verified: the token
/// and signature are random texts.
/// </summary>
public sealed class StoreBillingPlugin : IDisposable
{
    public const string ClassName = "com.drevant.googlePlay.DVGooglePlay";

    private readonly StoreOptions _options;
    private readonly BlockingCollection<Func<string?>> _work = new();
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly HashSet<string> _owned = new(StringComparer.Ordinal);
    private readonly HashSet<string> _queried = new(StringComparer.Ordinal);
    private readonly List<string> _calls = new();
    private JavaProxy? _listener;
    private volatile bool _connected;
    private int _orders;
    private bool _licenceKeyGiven;

    public StoreBillingPlugin(StoreOptions options)
    {
        _options = options;
        JavaClass = new JavaStandInClass(ClassName)
            .Static("Init", a => Record("Init", () => Init(Text(a[0]), a[1])), arity: 2)
            .Static("Start", _ => Record("Start", StartConnecting), arity: 0)
            .Static("GetProductData", a => ProductData(Text(a[0])), arity: 1)
            .Static("QueryByProductIdList", a => Record("QueryByProductIdList", () => Query(Text(a[0])), Text(a[0])), arity: 1)
            .Static("Buy", a => Record("Buy", () => Buy(Text(a[0]), Text(a[1])), Text(a[0])), arity: 2)
            .Static("Consumption", a => Record("Consumption", () => Consume(Text(a[0]), Text(a[1])), Text(a[1])), arity: 2)
            .Static("isStart", _ => _connected, arity: 0)
            .Static("EnableLog", a => Record("EnableLog", () => LogEnabled = Text(a[0]) == "true", Text(a[0])), arity: 1)
            .Static("IsHaveGooglePlay", a => _options.Installed && Text(a[0]).Length > 0, arity: 1)
            .Static("InstallationGooglePay", a => Record("InstallationGooglePay", () => { }, Text(a[0])), arity: 1)
            .Static("Dispose", _ => Record("Dispose", Disconnect), arity: 0);
        _thread = new Thread(AnswerLoop) { IsBackground = true, Name = "store billing" };
        _thread.Start();
    }

    /// <summary>The Java class that <see cref="JavaBridge.Register"/> takes.</summary>
    public JavaStandInClass JavaClass { get; }

    /// <summary>Whether the plug-in's own logging was switched on by <c>EnableLog("true")</c>.</summary>
    public bool LogEnabled { get; private set; }

    /// <summary>The calls that reached the plug-in, as "Name" or "Name(first text argument)", in order.</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>Whether the last <c>Init</c> had a licence key; the key itself is not kept.</summary>
    public bool LicenceKeyGiven
    {
        get { lock (_gate) return _licenceKeyGiven; }
    }

    /// <summary>The listener given to the last <c>Init</c>; null after <c>Dispose</c>.</summary>
    public JavaProxy? Listener => _listener;

    /// <summary>Answers waiting to be sent or being sent.</summary>
    public int PendingAnswers => _work.Count;

    /// <summary>Makes the plug-in and registers it with the Java bridge.</summary>
    public static StoreBillingPlugin Register(StoreOptions options)
    {
        var plugin = new StoreBillingPlugin(options);
        JavaBridge.Register(plugin.JavaClass);
        return plugin;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private static string Text(object? value) =>
        value as string ?? throw new JavaException("java.lang.IllegalArgumentException: expected a String, got " + (value?.GetType().Name ?? "null"));

    private object? Record(string call, Action action, string? argument = null)
    {
        lock (_gate) _calls.Add(argument is null ? call : call + "(" + argument + ")");
        action();
        return null;
    }

    private void Answer(Func<string?> answer)
    {
        if (!_work.IsAddingCompleted) _work.Add(answer);
    }

    private void Init(string punKey, object? listener)
    {
        lock (_gate) _licenceKeyGiven = punKey.Length > 0;
        _listener = listener as JavaProxy ?? (listener is null ? null : throw new JavaException("java.lang.ClassCastException: the listener is no DrevantListener"));
    }

    private void StartConnecting() => Answer(() =>
    {
        if (!_options.Available) return Text("start", 3, "billing unavailable");
        _connected = true;
        return Text("start", 0);
    });

    private void Disconnect()
    {
        _connected = false;
        _listener = null;
    }

    private string? ProductData(string productId)
    {
        lock (_gate)
        {
            if (!_queried.Contains(productId)) return null;
        }
        StoreProduct? product = Find(productId);
        return product is null ? null : Pairs(("productId", product.ProductId), ("price", product.Price), ("title", product.Title));
    }

    private void Query(string productIdList)
    {
        string[] ids = productIdList.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        foreach (string id in ids)
        {
            if (Find(id) is not { } product) continue;
            Answer(() =>
            {
                if (!_connected) return null;
                lock (_gate) _queried.Add(product.ProductId);
                return Pairs(("what", "product"), ("code", "0"), ("productId", product.ProductId), ("price", product.Price), ("title", product.Title));
            });
        }
        Answer(() =>
        {
            if (!_connected) return Text("query", -1, "not connected");
            string[] unknown = ids.Where(id => Find(id) is null).ToArray();
            return Pairs(("what", "query"), ("code", "0"), ("found", (ids.Length - unknown.Length).ToString(CultureInfo.InvariantCulture)),
                ("unknown", string.Join(",", unknown)));
        });
    }

    private void Buy(string productId, string developerPayload) => Answer(() =>
    {
        if (!_connected) return Text("buy", -1, "not connected", productId);
        if (Find(productId) is null) return Text("buy", 4, "item unavailable", productId);
        lock (_gate)
        {
            if (_owned.Contains(productId)) return Text("buy", 7, "item already owned", productId);
        }
        switch (_options.BuyResult)
        {
            case "cancel":
                return Text("buy", 1, "user canceled", productId);
            case "error":
                return Text("buy", 6, "store error", productId);
            case "garbage":
                return "\u0001<" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6));
        }
        lock (_gate) _owned.Add(productId);
        int order = Interlocked.Increment(ref _orders);
        return Pairs(("what", "buy"), ("code", "0"), ("productId", productId),
            ("orderId", "SIM." + order.ToString("D4", CultureInfo.InvariantCulture)),
            ("purchaseToken", Convert.ToBase64String(RandomNumberGenerator.GetBytes(24))),
            ("developerPayload", developerPayload),
            ("signature", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
    });

    private void Consume(string itemType, string productId) => Answer(() =>
    {
        if (!_connected) return Text("consume", -1, "not connected", productId);
        if (itemType != "inapp") return Text("consume", 5, "unknown item type " + itemType, productId);
        lock (_gate)
        {
            if (!_owned.Remove(productId)) return Text("consume", 8, "item not owned", productId);
        }
        return Pairs(("what", "consume"), ("code", "0"), ("productId", productId));
    });

    private StoreProduct? Find(string productId) => _options.Catalogue.FirstOrDefault(p => p.ProductId == productId);

    private static string Text(string what, int code, string? message = null, string? productId = null)
    {
        var pairs = new List<(string, string)> { ("what", what), ("code", code.ToString(CultureInfo.InvariantCulture)) };
        if (message is not null) pairs.Add(("msg", message));
        if (productId is not null) pairs.Add(("productId", productId));
        return Pairs(pairs.ToArray());
    }

    private static string Pairs(params (string Key, string Value)[] pairs) =>
        string.Join("&", pairs.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));

    private void AnswerLoop()
    {
        foreach (Func<string?> next in _work.GetConsumingEnumerable())
        {
            if (_options.AnswerDelay > TimeSpan.Zero) Thread.Sleep(_options.AnswerDelay);
            try
            {
                string? text = next();
                if (text is not null) _listener?.Invoke("ResultsCallback", text);
            }
            catch (JavaException e)
            {
                // A listener that fails is the app's fault; the store goes on answering.
                PlatformLog.Warning("store billing: the listener failed: " + e.Message);
            }
        }
    }
}
