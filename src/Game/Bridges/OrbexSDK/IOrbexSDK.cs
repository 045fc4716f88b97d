/*
 * Game code talks to the publisher SDK through this interface, which OrbexSDK implements over a
 * native library and OrbexSDKEngine.Instance hands out. Queries return their answer directly. The
 * outcomes of initialising, login, payment, logout, quitting and offline login come back through
 * the events of OrbexSDKEngine instead, so a handler has to be subscribed before the operation is
 * started.
 */
namespace OrbexSDK.Parent;

/// <summary>What the game needs from the publisher SDK, one operation per slot.</summary>
public interface IOrbexSDK
{
    void InitOXSDK(string? gameid, string? gameName, bool isLandScape);
    void Login(bool isAutologin);
    void Pay(OrbexPayInfo payinfo);
    void SwitchUser();
    void UserCenter();
    void EnableDebugOX();
    void ShowToolBar();
    void HideToolBar();
    void ScanCodeLogin();
    bool HasUserCenter();
    bool HasSwitchUser();
    bool IsLogined();
    bool HasQuitDialog();
    void QuitGameBtn();
    void LoginOkQorlan(string? roleID, string? roleName, string? roleLevel, string? zoneId, string? zoneName, Dictionary<string, string?>? maps);
    void CreateRoleQorlan(string? roleId, string? roleName, string? roleLevel, string? zoneId, string? zoneName, Dictionary<string, string?>? maps);
    /// <summary>
    /// The level comes fifth here, after the zone, but third in the two role calls above; all are
    /// strings, so a swapped order still compiles.
    /// </summary>
    void RoleLevelUpQorlan(string? roleId, string? roleName, string? zoneId, string? zoneName, string? level, Dictionary<string, string?>? maps);
    int GetPlatformId();
    void SetZoneId(string? id);
    void SetActivity();
    bool HasOfflineLogin();
    void OfflineLogin();
    bool HasRealNameAuth();
    void RealNameAuth();
    string? GetUserInfo();
    void OnOXEvent(string? gameId, string? eventType, string? eventData, int policyType, bool isCollectBaseData);
}
