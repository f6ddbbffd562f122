namespace Kivo.Platform;

/// <summary>Finds the user's pictures folder: the XDG user-dirs entry on Linux, the system's own elsewhere.</summary>
public static class UserFolders
{
    private static readonly Lazy<string?> UserPictures = new(Pictures);

    /// <summary><see cref="Pictures"/>, looked up once for the process: what the hosts offer the game.</summary>
    public static string? PicturesOnce => UserPictures.Value;

    /// <summary>The pictures folder (it may not exist yet), or null when there is no home directory.</summary>
    public static string? Pictures()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (home.Length == 0) return null;
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
            return PicturesFromUserDirs(Path.Combine(config, "user-dirs.dirs"), home) ?? Path.Combine(home, "Pictures");
        }
        var system = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(system)) return system;
        return home.Length == 0 ? null : Path.Combine(home, "Pictures");
    }

    /// <summary>XDG_PICTURES_DIR from a user-dirs file, or null when the file or the entry is missing or unusable.</summary>
    public static string? PicturesFromUserDirs(string file, string home)
    {
        // Read only when it is a regular file: a FIFO there must not block the start.
        var lines = AtomicFile.ReadSmallLines(file);
        return lines == null ? null : ParsePicturesDir(lines, home);
    }

    /// <summary>
    /// Writes <paramref name="data"/> to a new file <paramref name="baseName"/> + <paramref name="extension"/>
    /// in <paramref name="subfolder"/> of <paramref name="parent"/>; both are created when missing, as
    /// file managers create the user's folders on first use. An existing file is never replaced: "-2", "-3"… are added to the name.
    /// A failed write leaves no partial file. Returns the path written; throws on any failure.
    /// </summary>
    public static string SaveNewFile(string parent, string subfolder, string baseName, string extension, byte[] data)
    {
        var dir = Directory.CreateDirectory(Path.Combine(parent, subfolder)).FullName;
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(dir, n == 1 ? baseName + extension : $"{baseName}-{n}{extension}");
            FileStream stream;
            try
            {
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (File.Exists(path) && n < 1000)
            {
                continue;
            }
            try
            {
                using (stream)
                {
                    stream.Write(data);
                    stream.Flush(true);
                }
                return path;
            }
            catch
            {
                try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
        }
    }

    /// <summary>
    /// Lines are shell assignments: XDG_PICTURES_DIR="$HOME/Pictures" or an absolute path. A value of
    /// "$HOME" alone means the folder is disabled.
    /// </summary>
    public static string? ParsePicturesDir(IEnumerable<string> lines, string home)
    {
        const string key = "XDG_PICTURES_DIR=";
        string? found = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            var value = line[key.Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            value = value.Replace("\\\"", "\"", StringComparison.Ordinal);
            if (value == "$HOME" || value == "$HOME/") { found = null; continue; }
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) value = Path.Combine(home, value[6..]);
            else if (!Path.IsPathRooted(value)) continue;
            found = value.TrimEnd('/');
        }
        return found;
    }
}
