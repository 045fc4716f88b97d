/*
 * Carries one order from the caller to OrbexSDK.Pay, which reads the fields at the moment of the
 * call and passes them to the native library without checking them.
 */
namespace OrbexSDK.Parent;

/// <summary>One payment order as the SDK takes it.</summary>
public sealed class OrbexPayInfo
{
    public string? zoneId;
    public string? productId;
    public string? productName;
    public int productPrice;
    public int exchangeRate = 1;
    public string? extra;

    public OrbexPayInfo(string? zId, string? pId, string? pName, int pPrice, int exRate, string? extr)
    {
        zoneId = zId;
        productId = pId;
        productName = pName;
        productPrice = pPrice;
        exchangeRate = exRate;
        extra = extr;
    }
}
