using Platform.Engine;

namespace Platform.Services;

/// <summary>The social platforms by the sharing SDK's own numbers; other numbers pass through unchanged.</summary>
public enum SharePlatformType
{
    QZone = 6,
    Facebook = 10,
    WeChat = 22,
    WeChatMoments = 23,
    QQ = 24,
}

/// <summary>One content record of the sharing SDK.</summary>
public sealed class SharingContent
{
    public const int TypeImage = 2;
    public const int TypeWebPage = 4;

    public string? Title { get; set; }
    public string? Text { get; set; }
    public string? ImageUrl { get; set; }
    public string? ImagePath { get; set; }
    public string? TitleUrl { get; set; }
    public string? Url { get; set; }
    public string? SiteUrl { get; set; }
    public string? Comment { get; set; }
    public int ContentType { get; set; }

    public SharingContent Copy() => (SharingContent)MemberwiseClone();
}

/// <summary>A share the SDK took: the content as it was then, the platform, and the image file's bytes once read.</summary>
public sealed class SharedItem
{
    internal SharedItem(int requestId, SharePlatformType platform, SharingContent content)
    {
        RequestId = requestId;
        Platform = platform;
        Content = content;
    }

    public int RequestId { get; }
    public SharePlatformType Platform { get; }
    public SharingContent Content { get; }

    /// <summary>The image file as read, after its screenshot was reported written; null before, or when unreadable.</summary>
    public byte[]? ImageBytes { get; internal set; }

    /// <summary>Why the image could not be read, or null.</summary>
    public string? ImageError { get; internal set; }
}

/// <summary>The behaviour of the sharing SDK stand-in.</summary>
public sealed record SharingSdkSettings
{
    /// <summary>The response states each share is answered with, one per frame (1 success, 2 failure, 3 cancel; 0 begin).</summary>
    public IReadOnlyList<int> States { get; init; } = [1];

    /// <summary>Frames between taking a share (or reading its image) and its first answer; at least one.</summary>
    public int DelayFrames { get; init; } = 1;

    /// <summary>Which entry of a platform menu the simulated player picks.</summary>
    public int MenuChoice { get; init; }

    /// <summary>"sharing.standin.states" (numbers separated by commas), "sharing.standin.delay_frames", "sharing.standin.menu_choice".</summary>
    public static SharingSdkSettings From(AppSettings settings)
    {
        var defaults = new SharingSdkSettings();
        var states = new List<int>();
        foreach (string part in settings.Get("sharing.standin.states", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int state)) states.Add(state);
            else PlatformLog.Warning("sharing.standin.states: '" + part + "' is no number and is left out");
        }
        return new SharingSdkSettings
        {
            States = states.Count > 0 ? states : defaults.States,
            DelayFrames = settings.GetInt("sharing.standin.delay_frames", defaults.DelayFrames),
            MenuChoice = settings.GetInt("sharing.standin.menu_choice", defaults.MenuChoice),
        };
    }
}

/// <summary>
/// Stand-in for the social sharing SDK, a component on the boot object. It takes a share at once, gives back its
/// request id, and answers on the main thread a frame or more later through its one result-handler slot with
/// (request id, state, platform, result table). A share whose image is a screenshot still being captured is
/// held until the capture reports the file written, so it never reads a missing or older file. It simulates
/// only: nothing leaves the machine; what was shared is kept for inspection.
/// </summary>
public sealed class SharingSdk : SceneComponent
{
    public delegate void ResultHandler(int reqId, int state, SharePlatformType platform, Dictionary<string, object?> result);

    private readonly List<SharedItem> _shared = new();
    private readonly List<PendingAnswer> _answers = new();
    private readonly HashSet<string> _awaitedImages = new(StringComparer.Ordinal);
    private readonly List<SharedItem> _waitingForImage = new();
    private int _lastRequestId;

    public SharingSdkSettings Settings { get; set; } = new();

    /// <summary>The one slot for the share-result handler; setting it replaces the one before.</summary>
    public ResultHandler? ShareResultHandler { get; set; }

    public IReadOnlyList<SharedItem> Shared => _shared;

    /// <summary>The last share taken, or null.</summary>
    public SharedItem? LastShared => _shared.Count > 0 ? _shared[^1] : null;

    /// <summary>The last platform menu shown: its platforms and screen position.</summary>
    public (SharePlatformType[] Platforms, int X, int Y)? LastMenu { get; private set; }

    /// <summary>Shares a copy of the content to one platform; the request id names its answers.</summary>
    public int ShareContent(SharePlatformType platform, SharingContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var item = new SharedItem(++_lastRequestId, platform, content.Copy());
        _shared.Add(item);
        if (item.Content.ImagePath is { } path && _awaitedImages.Contains(path)) _waitingForImage.Add(item);
        else TakeImage(item);
        return item.RequestId;
    }

    /// <summary>Shows the platform menu at a screen position; the simulated player picks one and the share goes there.</summary>
    public int ShowPlatformMenu(SharePlatformType[] platforms, SharingContent content, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(platforms);
        if (platforms.Length == 0) throw new ArgumentException("the platform menu needs at least one platform", nameof(platforms));
        LastMenu = ((SharePlatformType[])platforms.Clone(), x, y);
        return ShareContent(platforms[Math.Clamp(Settings.MenuChoice, 0, platforms.Length - 1)], content);
    }

    /// <summary>Shares naming this image file wait until <see cref="ImageCaptured"/> reports it.</summary>
    public void AwaitImage(string path) => _awaitedImages.Add(path);

    /// <summary>The screen capture's report for an awaited image: the shares waiting for it read it now.</summary>
    public void ImageCaptured(string path, bool written)
    {
        _awaitedImages.Remove(path);
        foreach (SharedItem item in _waitingForImage.Where(i => i.Content.ImagePath == path).ToArray())
        {
            _waitingForImage.Remove(item);
            if (written) TakeImage(item);
            else Fail(item, "the screenshot was not written");
        }
    }

    protected override void OnUpdate()
    {
        if (_answers.Count == 0) return;
        int frame = Engine.FrameCount;
        foreach (PendingAnswer answer in _answers.Where(a => a.Frame <= frame).ToArray())
        {
            _answers.Remove(answer);
            if (ShareResultHandler is not { } handler)
            {
                PlatformLog.Warning($"sharing SDK stand-in: no result handler for the answer to request {answer.Item.RequestId}");
                continue;
            }
            try
            {
                handler(answer.Item.RequestId, answer.State, answer.Item.Platform, answer.Result);
            }
            catch (Exception e)
            {
                PlatformLog.Error($"sharing SDK stand-in: the result handler failed: {e}");
            }
        }
    }

    private void TakeImage(SharedItem item)
    {
        if (item.Content.ImagePath is { } path)
        {
            try
            {
                item.ImageBytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Fail(item, "the image cannot be read: " + e.Message);
                return;
            }
        }
        int first = Engine.FrameCount + Math.Max(1, Settings.DelayFrames);
        for (int i = 0; i < Settings.States.Count; i++)
        {
            _answers.Add(new PendingAnswer(item, Settings.States[i], first + i, new Dictionary<string, object?>
            {
                ["platform"] = (int)item.Platform,
                ["title"] = item.Content.Title,
            }));
        }
    }

    private void Fail(SharedItem item, string error)
    {
        item.ImageError = error;
        _answers.Add(new PendingAnswer(item, 2, Engine.FrameCount + Math.Max(1, Settings.DelayFrames),
            new Dictionary<string, object?> { ["error"] = error }));
    }

    private sealed record PendingAnswer(SharedItem Item, int State, int Frame, Dictionary<string, object?> Result);
}
