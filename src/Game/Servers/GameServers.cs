using Platform.Engine;
using Platform.Scripting;

namespace Game.Servers;

/// <summary>
/// The addresses of the game's servers, as the scripts reach them: read from the program's settings at each call,
/// so an environment override or a test's own settings take effect. Only addresses live here, never keys.
/// </summary>
public static class GameServers
{
    public const string ContentUrlKey = "server.content_url";
    public const string TcpEchoKey = "server.tcp_echo";
    public const string GatewayKey = "server.gateway";

    private static AppSettings Settings => AppSettings.Current ?? AppSettings.Empty;

    /// <summary>The content server's base address, ending in "/"; empty when none is set.</summary>
    public static string ContentUrl
    {
        get
        {
            string url = Settings.Get(ContentUrlKey, "").Trim();
            return url.Length == 0 || url.EndsWith('/') ? url : url + "/";
        }
    }

    /// <summary>The sample's TCP message server as "host:port"; empty when none is set.</summary>
    public static string TcpEcho => Settings.Get(TcpEchoKey, "").Trim();

    /// <summary>The sample's gateway as "host:port"; empty when none is set.</summary>
    public static string Gateway => Settings.Get(GatewayKey, "").Trim();
}

/// <summary>The server addresses for the scripts, registered after the program's own registry.</summary>
[ScriptBindList(4)]
public static class GameServersBindList
{
    public static ScriptRegistration[] GetBindList() => [ScriptBinding.For(typeof(GameServers), "GameServers")];
}
