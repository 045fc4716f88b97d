namespace Network;

/// <summary>
/// The status numbers of <see cref="Network"/>. Scripts may change them; the facade stores the field's value at the
/// time of each change.
/// </summary>
public sealed class NetworkStatus
{
#pragma warning disable CA2211 // scripts read and write these as plain fields
    public static int Disconnected = 0;
    public static int Connected = 1;
    public static int ConnectFailed = 2;
    public static int TryReconn = 3;
    public static int TryReconnFailed = 4;
#pragma warning restore CA2211
}
