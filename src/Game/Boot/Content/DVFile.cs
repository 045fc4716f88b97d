using System.Text;
using Platform.Engine;

namespace Ostra.IO;

/// <summary>
/// File helpers for the scripts: whole-file text and byte reads and writes, folders, and the move of a staged
/// download folder into place by its list file. Paths use "/" and are passed as the scripts build them.
/// </summary>
public sealed class DVFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // The move in progress: the folder of the outermost call and the lines of its list file.
    private static string? _path;
    private static List<string>? _list;

    private DVFile()
    {
    }

    /// <summary>The file's lines without their line ends (LF, CR LF or CR); null when there is no file.</summary>
    public static List<string>? GetFileContent(string path) =>
        File.Exists(path) ? File.ReadAllLines(path, Encoding.UTF8).ToList() : null;

    public static string GetFileContent1(string path) => File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";

    public static void PutFileContent(string path, string content) => File.WriteAllText(path, content, Utf8NoBom);

    public static void AppendFileContent(string path, string content) => File.AppendAllText(path, content, Utf8NoBom);

    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    public static void WriteBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    /// <summary>Writes the body of a finished fetch; a fetch still running is refused, since its body is empty yet.</summary>
    public static void WriteBytes(string path, UrlFetch fetch)
    {
        ArgumentNullException.ThrowIfNull(fetch);
        PlatformLog.Info("WriteBytes111 =======================");
        if (!fetch.IsDone) throw new InvalidOperationException("the fetch is not done yet; nothing was written to " + path);
        File.WriteAllBytes(path, fetch.Bytes);
    }

    /// <summary>
    /// Reads a packaged file through a fetch, waiting without spinning until it is done; null when the fetch
    /// failed.
    /// </summary>
    public static byte[]? GetFileContentFromStreamingAssets(string path)
    {
        using var fetch = new UrlFetch(path);
        fetch.Wait();
        return string.IsNullOrEmpty(fetch.Error) ? fetch.Bytes : null;
    }

    public static byte[] ReadBytes(string path) => File.ReadAllBytes(path);

    public static bool FileExists(string path) => File.Exists(path);

    /// <summary>
    /// Moves the files of the staged folder that its list file names into place (every occurrence of
    /// <paramref name="sourcePath"/> in a file's path becomes <paramref name="destPath"/>), then deletes the staged
    /// folder. The list file is <paramref name="sourcePath"/> + "_list.txt".
    /// </summary>
    public static void FileMove(string path, string sourcePath, string destPath)
    {
        bool outermost = _path is null;
        if (outermost)
        {
            _path = path;
            _list = GetFileContent(sourcePath + "_list.txt");
        }
        try
        {
            MoveListedFiles(path, sourcePath, destPath);
            foreach (string sub in Directory.EnumerateDirectories(path).ToList())
            {
                FileMove(Join(path, Path.GetFileName(sub)) + "/", sourcePath, destPath);
            }
            if (outermost)
            {
                ClearMove();
                Directory.Delete(path, recursive: true);
            }
        }
        finally
        {
            // A failed move must not leave its list behind for the next one.
            if (outermost) ClearMove();
        }
    }

    private static void MoveListedFiles(string path, string sourcePath, string destPath)
    {
        foreach (string file in Directory.EnumerateFiles(path).Select(f => Join(path, Path.GetFileName(f))).ToList())
        {
            string relative = file.Replace(sourcePath, "", StringComparison.Ordinal);
            var list = _list ?? throw new FileNotFoundException(
                $"the list file '{sourcePath}_list.txt' of the staged folder is missing");
            if (!list.Contains(relative, StringComparer.Ordinal)) continue;

            string destination = file.Replace(sourcePath, destPath, StringComparison.Ordinal);
            int slash = destination.LastIndexOf('/');
            string parent = slash >= 0 ? destination[..slash] : "";
            if (parent.Length > 0 && !Directory.Exists(parent))
            {
                if (File.Exists(parent)) File.Delete(parent);
                Directory.CreateDirectory(parent);
            }
            if (File.Exists(destination)) File.Delete(destination);
            if (Directory.Exists(destination))
            {
                File.Delete(file);
            }
            else
            {
                File.Move(file, destination);
            }
        }
    }

    private static string Join(string folder, string name) => folder.EndsWith('/') ? folder + name : folder + "/" + name;

    private static void ClearMove()
    {
        _path = null;
        _list = null;
    }
}
