namespace OrbexSDK.Parent;

/// <summary>The kinds of the SDK's answers: the "what" part of an answer text.</summary>
public enum OrbexSDKType
{
    QORLAN_LOGIN = 1,
    QORLAN_PAY = 3,
    QORLAN_LOGOUT = 7,
    QORLAN_INIT = 8,
    QORLAN_QUIT = 4,
    QORLAN_SCANCODE_LOGIN = 25,
    QORLAN_OFFLINE_LOGIN = 32,
    QORLAN_ACCOUNT_BIND = 33,
    QORLAN_REALNAME_AUTH = 34,
}
