using System.Globalization;
using System.IO.Compression;
using Ostra.Algorithm;

namespace ContentBuild;

/// <summary>
/// Builds the folder that the content server serves from the packaged roads and the sample's second version of
/// its scripts (content/Update: "Version.txt" with the content version, "Scripts/" with the changed modules):
/// for each device road, "Versions/Android/" and "Versions/IOS/" hold "Version.txt" and "N.zip". An archive
/// holds the road's whole scripts folder with the changed modules laid over it, under one root folder named by
/// the version ("N/Scripts/..."), encrypted as that road's packaged modules are.
/// </summary>
public static class UpdatePackager
{
    public const string SourceFolder = "Update";
    public const string VersionFile = "Version.txt";
    public const string ServerFolder = "updates";

    private static readonly (string Road, string ResName, string Target, bool EncryptConfig)[] Roads =
    [
        ("android", "ResourcesAndroid", "Android", true),
        ("ios", "ResourcesIOS", "IOS", false),
    ];

    /// <summary>
    /// Builds "updates/" in <paramref name="outDir"/>, which must already hold the packaged roads. Returns the
    /// content version, or null (and builds nothing) when the content has no update folder.
    /// </summary>
    public static int? Build(string contentDir, string outDir, string scriptKey, bool encrypt)
    {
        string source = Path.Combine(contentDir, SourceFolder);
        if (!Directory.Exists(source)) return null;
        int version = ReadVersion(Path.Combine(source, VersionFile));
        string server = Path.Combine(outDir, ServerFolder);
        if (Directory.Exists(server)) Directory.Delete(server, recursive: true);

        string changed = Path.Combine(source, "Scripts");
        foreach (var (road, resName, target, encryptConfig) in Roads)
        {
            string packaged = Path.Combine(outDir, road, resName, "Scripts");
            if (!Directory.Exists(packaged))
            {
                throw new DirectoryNotFoundException("the packaged scripts of the " + road + " road are missing: " + packaged);
            }
            var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (string file in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
            {
                files[Relative(packaged, file)] = File.ReadAllBytes(file);
            }
            if (Directory.Exists(changed))
            {
                foreach (string file in Directory.EnumerateFiles(changed, "*", SearchOption.AllDirectories))
                {
                    string relative = Relative(changed, file);
                    bool isModule = relative.EndsWith(".lua", StringComparison.Ordinal);
                    bool encryptIt = encrypt && isModule && (encryptConfig || relative != ContentPackager.ConfigScript);
                    byte[] bytes = File.ReadAllBytes(file);
                    files[relative] = encryptIt ? XXTEA.Encrypt(bytes, scriptKey) : bytes;
                }
            }
            string folder = Path.Combine(server, "Versions", target);
            Directory.CreateDirectory(folder);
            WriteArchive(Path.Combine(folder, version.ToString(CultureInfo.InvariantCulture) + ".zip"), version, files);
            File.WriteAllText(Path.Combine(folder, VersionFile), version.ToString(CultureInfo.InvariantCulture));
        }
        return version;
    }

    private static int ReadVersion(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("the update has no " + VersionFile, path);
        string text = File.ReadAllText(path).Trim();
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version <= 0)
        {
            throw new FormatException(path + " must hold a positive whole number, not '" + text + "'");
        }
        return version;
    }

    private static void WriteArchive(string zipPath, int version, SortedDictionary<string, byte[]> files)
    {
        string root = version.ToString(CultureInfo.InvariantCulture) + "/";
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        foreach (var (relative, bytes) in files)
        {
            var entry = zip.CreateEntry(root + "Scripts/" + relative, CompressionLevel.Optimal);
            using var stream = entry.Open();
            stream.Write(bytes);
        }
    }

    private static string Relative(string folder, string file) => Path.GetRelativePath(folder, file).Replace('\\', '/');
}
