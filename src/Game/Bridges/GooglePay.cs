using Game.Bridges;
using Platform.Engine;
using Platform.Scripting;
using Platform.Services;

namespace Ostra.PaymentPlatform;

/// <summary>
/// The store billing bridge over the app's Java billing plug-in. The plug-in answers on a thread of its own
/// through the listener methods; answers wait in a queue until the scripts' per-frame <see cref="update"/> hands
/// them, in arrival order, to <see cref="onResultsHandle"/>. The bridge and its queue are process statics: they
/// outlive a restart of the scripts, which get the same bridge from <see cref="Init"/>.
/// </summary>
public sealed class GooglePay : JavaProxy
{
    public delegate void ResultsHandle(string message);

    [ScriptHidden]
    public const string PluginClassName = "com.drevant.googlePlay.DVGooglePlay";
    [ScriptHidden]
    public const string ListenerInterface = "com.drevant.googlePlay.DrevantListener";

    private static GooglePay? _pay;

    private readonly List<string> messageList = new();
    private JavaClass? pluginClass;

    /// <summary>The script callback for results: a function replaces, nil clears, {"+=", f} adds, {"-=", f} removes.</summary>
    public ResultsHandle? onResultsHandle;

    private GooglePay() : base(ListenerInterface)
    {
        Messgae("GooglePay");
    }

    /// <summary>The one bridge; null until <see cref="Init"/> and again after <see cref="Dispose"/>.</summary>
    public static GooglePay? pay => _pay;

    /// <summary>Results waiting for the next <see cref="update"/>.</summary>
    [ScriptHidden]
    public int QueuedCount
    {
        get { lock (messageList) return messageList.Count; }
    }

    /// <summary>The bridge, made and initialised with the plug-in on the first call; later calls return it unchanged.</summary>
    public static GooglePay Init(string punKey)
    {
        if (_pay is not null) return _pay;
        var made = new GooglePay();
        _pay = made;
        try
        {
            made.InitGooglePlay(punKey);
        }
        catch
        {
            // A plug-in that could not be initialised leaves no bridge behind, so the next Init tries again.
            _pay = null;
            throw;
        }
        return made;
    }

    public void InitGooglePlay(string punKey)
    {
        Messgae("InitGooglePlay");
        Plugin().CallStatic("Init", punKey, _pay);
    }

    public void StartPay() => Plugin().CallStatic("Start");

    public string? GetProductData(string productId) => Plugin().CallStatic<string>("GetProductData", productId);

    public void QueryByProductIdList(string productIdList) => Plugin().CallStatic("QueryByProductIdList", productIdList);

    public void Buy(string productId, string developerPayload) => Plugin().CallStatic("Buy", productId, developerPayload);

    public void Consumption(string mItemType, string productId) => Plugin().CallStatic("Consumption", mItemType, productId);

    public bool isStart() => Plugin().CallStatic<bool>("isStart");

    public void EnableLog(bool value) => Plugin().CallStatic("EnableLog", value ? "true" : "false");

    public bool IsHaveGooglePlay(string packageName) => Plugin().CallStatic<bool>("IsHaveGooglePlay", packageName);

    public void InstallationGooglePay(string packageName) => Plugin().CallStatic("InstallationGooglePay", packageName);

    public void Dispose()
    {
        Plugin().CallStatic("Dispose");
        _pay = null;
    }

    /// <summary>Called by the plug-in on its own thread with one answer.</summary>
    public void ResultsCallback(string message)
    {
        Messgae("ResultsCallback " + LogMask.PurchaseSecrets(message));
        lock (messageList) messageList.Add(message);
    }

    /// <summary>Called by the plug-in with an error; the answers that matter come through <see cref="ResultsCallback"/>.</summary>
    public void ErrorCallback(string message)
    {
    }

    /// <summary>
    /// Delivers the queued results in arrival order to the callback as it is at each result, outside the queue's
    /// lock. Results for which no callback of a live script state is set stay queued, ahead of later arrivals,
    /// for an update that has one: a purchase must not be lost between a restart and the new scripts' callback.
    /// </summary>
    public void update()
    {
        List<string> taken;
        lock (messageList)
        {
            if (messageList.Count == 0) return;
            taken = new List<string>(messageList);
            messageList.Clear();
        }
        for (int i = 0; i < taken.Count; i++)
        {
            Delegate[] handlers = LiveHandlers();
            if (handlers.Length == 0)
            {
                lock (messageList) messageList.InsertRange(0, taken.Skip(i));
                return;
            }
            foreach (Delegate handler in handlers) Deliver((ResultsHandle)handler, taken[i]);
        }
    }

    /// <summary>The set callbacks whose script state is alive, in the order of adding; dead ones are dropped.</summary>
    private Delegate[] LiveHandlers()
    {
        if (onResultsHandle is not { } current) return [];
        Delegate[] all = current.GetInvocationList();
        Delegate[] live = all.Where(d => ScriptCallback.FunctionOf(d) is not { State.IsDisposed: true }).ToArray();
        if (live.Length != all.Length) onResultsHandle = (ResultsHandle?)Delegate.Combine(live);
        return live;
    }

    private static void Deliver(ResultsHandle handler, string message)
    {
        try
        {
            handler(message);
        }
        catch (Exception e)
        {
            // One failing handler must not stop the results after it.
            PlatformLog.Error("GooglePay: a results callback failed: " + e.Message);
        }
    }

    private JavaClass Plugin() => pluginClass ??= JavaBridge.FindClass(PluginClassName);

    private static void Messgae(string message) => PlatformLog.Info(message);
}
