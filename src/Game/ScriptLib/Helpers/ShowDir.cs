using System.Text;

namespace Game.ScriptLib.Helpers;

/// <summary>A recursive listing of the files below a folder as one text, each path followed by " , ".</summary>
public static class ShowDir
{
    public const string Separator = " , ";

    /// <summary>The folder's own files in listing order, then each subfolder's listing; an empty tree gives "".</summary>
    public static string GetAll(DirectoryInfo dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        if (!dir.Exists) throw new DirectoryNotFoundException("no folder at " + dir.FullName);
        var listing = new StringBuilder();
        Append(dir, listing);
        return listing.ToString();
    }

    public static string ShowAllFiles(string dirName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dirName);
        return GetAll(new DirectoryInfo(dirName));
    }

    private static void Append(DirectoryInfo dir, StringBuilder listing)
    {
        foreach (var file in dir.EnumerateFiles()) listing.Append(file.FullName).Append(Separator);
        foreach (var sub in dir.EnumerateDirectories()) Append(sub, listing);
    }
}
