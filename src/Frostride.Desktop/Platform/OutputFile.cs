namespace Frostride.Desktop;

/// <summary>
/// Files the game writes when asked (--report, --screenshot, --audio-dump): into a folder that
/// already exists (a typo must not leave folders behind, least of all as root), through a
/// temporary file beside the target that is renamed over it once complete, so a reader never
/// sees half a file and a failed write leaves the old one alone. A target that is not a
/// regular file (/dev/null, a pipe) is written directly: renaming over it would replace it.
/// </summary>
public static class OutputFile
{
    /// <summary>Where to write <paramref name="target"/> from: a temporary path beside it, or the target itself when it is a device or pipe. Null and a reason when its folder is missing.</summary>
    public static string? Begin(string target, string extension, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(target)) { problem = "it is a folder"; return null; }
            if (File.Exists(target) && !IsRegular(target)) return target;
            var dir = Path.GetDirectoryName(target);
            if (string.IsNullOrEmpty(dir)) dir = ".";
            if (!Directory.Exists(dir))
            {
                problem = File.Exists(dir) ? $"{dir} is not a folder" : $"the folder {dir} does not exist";
                return null;
            }
            // The extension stays last: the image writer picks the format by it.
            return Path.Combine(dir, $".{Path.GetFileName(target)}.{Environment.ProcessId}.tmp{extension}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = Reason(e);
            return null;
        }
    }

    /// <summary>Moves a finished temporary file over the target; null, or why not (and the temporary file is gone).</summary>
    public static string? Commit(string temporary, string target)
    {
        if (temporary == target) return null;
        try
        {
            File.Move(temporary, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Discard(temporary, target);
            return Reason(e);
        }
    }

    /// <summary>Removes a temporary file that will not be used.</summary>
    public static void Discard(string temporary, string target)
    {
        if (temporary == target) return;
        try { File.Delete(temporary); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes <paramref name="write"/>'s bytes to <paramref name="target"/> whole, or not at all; null, or why not.</summary>
    public static string? Write(string target, Action<Stream> write)
    {
        var temporary = Begin(target, ".tmp", out var problem);
        if (temporary == null) return problem;
        try
        {
            using (var s = new FileStream(temporary, temporary == target ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(s);
                s.Flush(flushToDisk: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Discard(temporary, target);
            return Reason(e);
        }
        return Commit(temporary, target);
    }

    /// <summary>
    /// Devices and the process's own streams live under /dev and /proc on Linux and macOS;
    /// everything else is taken for a regular file (a named pipe elsewhere would be replaced).
    /// </summary>
    static bool IsRegular(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        var full = Path.GetFullPath(path);
        return !full.StartsWith("/dev/", StringComparison.Ordinal) && !full.StartsWith("/proc/", StringComparison.Ordinal);
    }

    /// <summary>The cause in a few plain words, not the runtime's message.</summary>
    public static string Reason(Exception e) => e switch
    {
        DirectoryNotFoundException => "its folder does not exist",
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "the path is too long",
        IOException io when IsDiskFull(io) => "the disk is full",
        IOException => "the file could not be written",
        _ => "the path is not usable",
    };

    // ENOSPC and EDQUOT on Unix, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 122 or 0x70 or 0x27
        || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);
}
