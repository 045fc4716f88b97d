using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Platform.Engine;

/// <summary>Gzip-compressed texts and the emoji filter for the scripts.</summary>
public sealed partial class StringFun : SceneComponent
{
    public static string CompressString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        try
        {
            var buffer = new MemoryStream();
            using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            {
                gzip.Write(Encoding.UTF8.GetBytes(str));
            }
            return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(e.Message);
        }
    }

    public static string DecompressString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        try
        {
            byte[] packed = Convert.FromBase64String(str);
            using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
            var output = new MemoryStream();
            gzip.CopyTo(output, Math.Max(packed.Length, 1));
            return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(e.Message);
        }
    }

    public static string FiltrationEmoji(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return EmojiPattern().Replace(str, "");
    }

    [GeneratedRegex(@"(\ud83c[\udc00-\udfff])|(\ud83d[\udc00-\udfff])|(\ud83e[\udd00-\udfff])|([\u2600-\u27ff])|([\u23e0-\u23ff])|([\u2300-\u23ff]\ufe0f)")]
    private static partial Regex EmojiPattern();
}
