namespace Korvel;

/// <summary>An RC4 key of 0 bytes or of more than 256 bytes.</summary>
public class RC4KeySizeException : Exception
{
    private readonly int size;

    public RC4KeySizeException(int size)
    {
        this.size = size;
    }

    public int Size => size;

    public override string Message => "RC4Stream: invalid key size " + size.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
