using System.IO.Compression;

namespace Assist;

/// <summary>
/// Unpacks a content archive into a folder, with the archive's root folder stripped from every entry, and packs
/// a folder into an archive. Nothing is ever written outside the destination folder.
/// </summary>
public static class ContentArchive
{
    private const int CopyBufferSize = 2048;

    /// <summary>
    /// Extracts every file entry of the archive into <paramref name="dir"/> (joined as a plain prefix, so it is
    /// passed with a trailing "/"). Each extracted relative path is added to <paramref name="extracted"/> once,
    /// as soon as its file is complete, so a failure part-way keeps what was written before it.
    /// Entries that would land outside the folder are skipped and reported through <paramref name="skipped"/>.
    /// </summary>
    public static void Extract(string zipPath, string dir, string? rootName, List<string> extracted, Action<string> skipped)
    {
        Directory.CreateDirectory(dir);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        using var archive = ZipFile.OpenRead(zipPath);
        byte[] buffer = new byte[CopyBufferSize];
        var listed = new HashSet<string>(extracted, StringComparer.Ordinal);
        foreach (var entry in archive.Entries)
        {
            string? relative = RelativePath(entry.FullName, rootName);
            if (relative is { Length: 0 }) continue;
            if (relative is null || !IsInside(root, dir + relative))
            {
                skipped(entry.FullName);
                continue;
            }
            int slash = relative.LastIndexOf('/');
            if (slash >= 0) Directory.CreateDirectory(dir + relative[..(slash + 1)]);
            if (slash == relative.Length - 1) continue;

            string target = dir + relative;
            using (var input = entry.Open())
            using (var output = new FileStream(target, FileMode.Create, FileAccess.Write))
            {
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
            }
            if (listed.Add(relative)) extracted.Add(relative);
        }
    }

    /// <summary>
    /// The path an entry is written to, relative to the destination: backslashes read as "/", the root folder
    /// removed when it is the leading segment ("" for the root folder itself). Null for names that are absolute or hold a ".." segment.
    /// </summary>
    public static string? RelativePath(string entryName, string? rootName)
    {
        string name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':')) return null;
        if (!string.IsNullOrEmpty(rootName) && name.StartsWith(rootName + "/", StringComparison.Ordinal))
        {
            name = name[(rootName.Length + 1)..];
        }
        if (name.Length == 0) return name;
        foreach (string segment in name.Split('/'))
        {
            if (segment == "..") return null;
        }
        return name;
    }

    private static bool IsInside(string root, string path)
    {
        string full = Path.GetFullPath(path);
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Packs every file and folder under <paramref name="directory"/>, deflated, replacing the archive.</summary>
    public static void Pack(string zipPath, string directory)
    {
        if (!Directory.Exists(directory)) throw new DirectoryNotFoundException($"Could not find a part of the path '{directory}'.");
        File.Delete(zipPath);
        ZipFile.CreateFromDirectory(directory, zipPath, CompressionLevel.Optimal, includeBaseDirectory: false);
    }
}
