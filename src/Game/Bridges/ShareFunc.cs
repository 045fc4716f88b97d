using Game.Boot;
using Platform.Engine;
using Platform.Rendering;
using Platform.Scripting;
using Platform.Services;

namespace Game.Bridges;

/// <summary>
/// Sharing for the scripts: builds a content record, hands it to the <see cref="SharingSdk"/> on the boot object
/// for one platform, and turns the SDK's answer into a <see cref="ShareStatus"/> for the script callback of that
/// very request (every later answer of the request reaches the same callback).
/// </summary>
public sealed class ShareFunc
{
    public const string ScreenshotFileName = "DrevantShare.png";

    /// <summary>What the script callback is told.</summary>
    public enum ShareStatus
    {
        Success = 1,
        Cancel = 2,
        Fail = 3,
    }

    private static readonly SharePlatformType[] MenuPlatforms =
    [
        SharePlatformType.QQ, SharePlatformType.QZone, SharePlatformType.WeChat, SharePlatformType.WeChatMoments, SharePlatformType.Facebook,
    ];

    /// <summary>The sharing SDK of the boot object, set by <see cref="SetConfigInfo"/>.</summary>
    public static SharingSdk? ssdk;

    /// <summary>The callback of the latest request.</summary>
    private static ScriptFunction? shareComplete;

    /// <summary>The callback of each request by its id, so that an answer reaches its own request's callback.</summary>
    private static readonly Dictionary<int, ScriptFunction?> RequestCallbacks = new();

    private static SharingSdk.ResultHandler? _shareHandler;
    private static SharingSdk.ResultHandler? _menuHandler;

    /// <summary>Takes the sharing SDK of the boot component's object; null when it has none.</summary>
    public static void SetConfigInfo(MainStart mainStart)
    {
        ArgumentNullException.ThrowIfNull(mainStart);
        ssdk = mainStart.SceneObject.GetComponent<SharingSdk>();
    }

    /// <summary>Shares a web page (type 4).</summary>
    public static void ShareContent(int platformType, ScriptFunction? onComplete, string? title, string? titleUrl, string? text,
        string? imageUrl, string? url, string? siteUrl, string? comment)
    {
        var content = new SharingContent
        {
            Title = title, Text = text, ImageUrl = imageUrl, TitleUrl = titleUrl, Url = url, SiteUrl = siteUrl, Comment = comment,
        };
        ShareSingleContent(onComplete, content, SharingContent.TypeWebPage, IntConvertToEnumOther(platformType));
    }

    /// <summary>Shares an image by its address (type 2).</summary>
    public static void ShareImageUrl(int platformType, ScriptFunction? onComplete, string? imageUrl) =>
        ShareSingleContent(onComplete, new SharingContent { ImageUrl = imageUrl }, SharingContent.TypeImage, IntConvertToEnumOther(platformType));

    /// <summary>Shares an image file (type 2).</summary>
    public static void ShareImagePath(int platformType, ScriptFunction? onComplete, string? imagePath) =>
        ShareSingleContent(onComplete, new SharingContent { ImagePath = imagePath }, SharingContent.TypeImage, IntConvertToEnumOther(platformType));

    /// <summary>Shares a screenshot of this frame with a web page's texts (type 4).</summary>
    public static void ShareScreenIamge(int platformType, ScriptFunction? onComplete, string? title, string? titleUrl, string? text,
        string? url, string? siteUrl, string? comment)
    {
        var content = new SharingContent
        {
            ImagePath = CaptureScreen(), Title = title, TitleUrl = titleUrl, Text = text, Url = url, SiteUrl = siteUrl, Comment = comment,
        };
        ShareSingleContent(onComplete, content, SharingContent.TypeWebPage, IntConvertToEnumOther(platformType));
    }

    /// <summary>Shares a screenshot of this frame alone (type 2).</summary>
    public static void ShareOnlyScreenIamge(int platformType, ScriptFunction? onComplete) =>
        ShareSingleContent(onComplete, new SharingContent { ImagePath = CaptureScreen() }, SharingContent.TypeImage, IntConvertToEnumOther(platformType));

    /// <summary>The common end of the shares: keeps the callback, installs the handler, sets the type and shares.</summary>
    internal static void ShareSingleContent(ScriptFunction? onComplete, SharingContent content, int type, SharePlatformType platformType)
    {
        shareComplete = onComplete;
        SharingSdk sdk = ssdk ?? throw new InvalidOperationException("ShareFunc: no sharing SDK; call ShareFunc.SetConfigInfo first");
        sdk.ShareResultHandler = _shareHandler ??= ShareResultHandler;
        content.ContentType = type;
        RequestCallbacks[sdk.ShareContent(platformType, content)] = shareComplete;
    }

    /// <summary>The SDK's platform menu at (100, 100) for QQ, QZone, WeChat, WeChat Moments and Facebook.</summary>
    internal static void ShowPlatformList(ScriptFunction? onComplete, SharingContent content, int type)
    {
        shareComplete = onComplete;
        SharingSdk sdk = ssdk ?? throw new InvalidOperationException("ShareFunc: no sharing SDK; call ShareFunc.SetConfigInfo first");
        sdk.ShareResultHandler = _menuHandler ??= ShareResultHandler;
        content.ContentType = type;
        RequestCallbacks[sdk.ShowPlatformMenu(MenuPlatforms, content, 100, 100)] = shareComplete;
    }

    internal static SharePlatformType IntConvertToEnumOther(int i) => (SharePlatformType)i;

    /// <summary>Forgets the SDK, the callbacks and the handlers, as at the start of the process.</summary>
    internal static void Reset()
    {
        ssdk = null;
        shareComplete = null;
        RequestCallbacks.Clear();
        _shareHandler = null;
        _menuHandler = null;
    }

    private static void ShareResultHandler(int reqID, int state, SharePlatformType type, Dictionary<string, object?> result)
    {
        if (!RequestCallbacks.TryGetValue(reqID, out ScriptFunction? callback) || callback is null) return;
        ShareStatus status;
        switch (state)
        {
            case 1:
                PlatformLog.Info("分享成功");
                status = ShareStatus.Success;
                break;
            case 3:
                PlatformLog.Info("分享取消");
                status = ShareStatus.Cancel;
                break;
            case 2:
                PlatformLog.Info("分享失败");
                status = ShareStatus.Fail;
                break;
            default:
                return;
        }
        callback.Invoke((int)status);
    }

    /// <summary>
    /// Asks for a screenshot into the writable folder, written at the end of this frame; the SDK holds shares of
    /// that file until the capture reports it. Gives the file's path.
    /// </summary>
    private static string CaptureScreen()
    {
        string path = PathSelect.Environment.WritablePath + "/" + ScreenshotFileName;
        ssdk?.AwaitImage(path);
        ScreenCapture.CaptureScreenshot(path, ssdk is { } sdk ? sdk.ImageCaptured : null);
        return path;
    }
}
