namespace Platform.Services;

/// <summary>Stand-in for the publisher's native SDK: the platform id it reports for the publisher channels.</summary>
public static class PublisherSdk
{
    /// <summary>The id the stand-in reports; the client sets it from the settings.</summary>
    public static int PlatformId { get; set; }

    /// <summary>How many times the id was asked for.</summary>
    public static int PlatformIdRequests { get; private set; }

    public static int GetPlatformId()
    {
        PlatformIdRequests++;
        return PlatformId;
    }

    public static void Reset()
    {
        PlatformId = 0;
        PlatformIdRequests = 0;
    }
}
