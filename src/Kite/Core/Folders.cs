namespace Kite;

/// <summary>Checks a folder before files are to be kept in it, so a bad one is named at once with its reason.</summary>
public static class Folders
{
    /// <summary>
    /// Why files cannot be written into <paramref name="folder"/> (it is made when missing, then written to
    /// once), as a short phrase; null when they can.
    /// </summary>
    public static string? Problem(string folder)
    {
        string dir;
        try { dir = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is no valid folder name";
        }
        if (File.Exists(dir)) return "it is a file, not a folder";
        for (var up = Path.GetDirectoryName(dir); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) break;
            if (File.Exists(up)) return $"'{up}' is a file, not a folder";
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be created there (" + Describe(e) + ")";
        }
        var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}.tmp");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it is not writable (" + Describe(e) + ")";
        }
        return null;
    }

    private static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException or DirectoryNotFoundException => "no such file or directory",
        _ => e.Message.TrimEnd('.'),
    };
}
