using Ostra.Algorithm;

namespace ContentBuild;

/// <summary>
/// Turns the sample game's plain sources (content/Scripts, and content/Audio made into the audio files by
/// <see cref="AudioSourceCompiler"/>) into the packaged folder of each platform road:
/// - android/ResourcesAndroid/{Scripts,AudioBank}: every module and the configuration script encrypted;
/// - ios/ResourcesIOS/{Scripts,AudioBank}: modules encrypted, the configuration script plain (read as text there);
/// - editor/: a project root whose asset folder holds the packaged files (configuration script and audio, plain)
///   and whose "WWW" folder beside it holds the encrypted modules; without encryption the plain modules go to
///   the packaged "Scripts" folder instead.
/// </summary>
public static class ContentPackager
{
    public const string ConfigScript = "Assist/ConfigInfo.lua";
    public const string EditorPackagedFolder = "Assets/StreamingAssets";

    public static void Build(string contentDir, string outDir, string scriptKey, bool encrypt)
    {
        if (encrypt && scriptKey.Length == 0)
        {
            throw new InvalidOperationException("the script key is empty; set script.key in the settings");
        }
        string scripts = Path.Combine(contentDir, "Scripts");
        var audio = AudioSourceCompiler.Build(Path.Combine(contentDir, "Audio"));
        if (!File.Exists(Path.Combine(scripts, ConfigScript)))
        {
            throw new FileNotFoundException("the content has no configuration script " + ConfigScript, Path.Combine(scripts, ConfigScript));
        }
        Directory.CreateDirectory(outDir);

        string android = Fresh(outDir, "android");
        CopyScripts(scripts, Path.Combine(android, "ResourcesAndroid", "Scripts"), encrypt ? scriptKey : null, encryptConfig: true);
        CopyAudio(audio, Path.Combine(android, "ResourcesAndroid", "AudioBank"));

        string ios = Fresh(outDir, "ios");
        CopyScripts(scripts, Path.Combine(ios, "ResourcesIOS", "Scripts"), encrypt ? scriptKey : null, encryptConfig: false);
        CopyAudio(audio, Path.Combine(ios, "ResourcesIOS", "AudioBank"));

        string editor = Fresh(outDir, "editor");
        string packaged = Path.Combine(editor, EditorPackagedFolder);
        string config = Path.Combine(packaged, "ResourcesAndroid", "Scripts", ConfigScript);
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        File.Copy(Path.Combine(scripts, ConfigScript), config);
        CopyAudio(audio, Path.Combine(packaged, "AudioBank"));
        if (encrypt)
        {
            CopyScripts(scripts, Path.Combine(editor, "WWW", "ResourcesAndroid", "Scripts"), scriptKey, encryptConfig: true);
        }
        else
        {
            CopyScripts(scripts, Path.Combine(packaged, "Scripts"), null, encryptConfig: false);
        }
    }

    private static string Fresh(string outDir, string road)
    {
        string folder = Path.Combine(outDir, road);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static void CopyScripts(string source, string dest, string? key, bool encryptConfig)
    {
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            string target = Path.Combine(dest, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            bool isModule = relative.EndsWith(".lua", StringComparison.Ordinal);
            bool encrypt = key is not null && isModule && (encryptConfig || relative != ConfigScript);
            if (encrypt) File.WriteAllBytes(target, XXTEA.Encrypt(File.ReadAllBytes(file), key!));
            else File.Copy(file, target);
        }
    }

    private static void CopyAudio(IReadOnlyDictionary<string, byte[]> audio, string dest)
    {
        Directory.CreateDirectory(dest);
        foreach (var (name, bytes) in audio) File.WriteAllBytes(Path.Combine(dest, name), bytes);
    }
}
