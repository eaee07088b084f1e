namespace Quorlind.Engine;

/// <summary>Why a write failed, as far as the person at the computer can do something about it.</summary>
public enum WriteFault { None, NoSpace, NoPermission, Other, TooLarge }

public static partial class DataFiles
{
    /// <summary>Every temporary file of an atomic write is named so, in the folder it is renamed within.</summary>
    public const string TemporaryPrefix = ".saving-", TemporarySuffix = ".tmp";

    private const string TemporaryPattern = TemporaryPrefix + "*" + TemporarySuffix;

    /// <summary>Stands in for a failing disk (tests: a full disk, or a read-only folder when running as root).</summary>
    internal static readonly AsyncLocal<Func<string, Exception?>?> WriteFailure = new();

    /// <summary>
    /// Writes bytes as the whole new content of path: into a temporary file beside it (or in temporaryFolder, which
    /// must be on the same disk; both folders must exist), flushed to disk and renamed over path. The old file is intact until the new one is
    /// whole. On failure the temporary file is gone, false is returned with the reason, and the failure is written
    /// to log once (pass no log to report it yourself). The temporary file stays locked while it is written, so
    /// that <see cref="RemoveLeftovers"/> of another run never takes it for a leftover.
    /// </summary>
    public static bool WriteAtomically(string path, ReadOnlySpan<byte> bytes, LogBook? log, out string failure,
        string? temporaryFolder = null, bool ownerOnly = false) =>
        WriteAtomically(path, bytes, log, out failure, out _, temporaryFolder, ownerOnly);

    /// <summary>As above, with the kind of fault that made it fail.</summary>
    public static bool WriteAtomically(string path, ReadOnlySpan<byte> bytes, LogBook? log, out string failure, out WriteFault fault,
        string? temporaryFolder = null, bool ownerOnly = false)
    {
        failure = "";
        fault = WriteFault.None;
        string temp = "";
        try
        {
            string full = Path.GetFullPath(path);
            if (DataFolder.Untouchable(full, out var untouchable)) throw new UnauthorizedAccessException(untouchable);
            // A missing folder is not made again: one gone from under the run (the data folder itself, moved away)
            // would come back as a new, empty one, where another run may start and take it for its own.
            string folder = temporaryFolder ?? Path.GetDirectoryName(full)!;
            temp = Path.Combine(folder, TemporaryPrefix + Guid.NewGuid().ToString("N") + TemporarySuffix);
            // Created new: a planted file or link of the same name is never written through.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                if (WriteFailure.Value?.Invoke(full) is { } injected) throw injected;
                // Renamed while still open and locked where the system allows it, so no other run can find it unlocked.
                if (!OperatingSystem.IsWindows()) File.Move(temp, full, overwrite: true);
            }
            if (OperatingSystem.IsWindows()) File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (temp.Length > 0) DeleteQuietly(temp);
            // The temporary file's random name would make every failure look new, and tells the reader nothing.
            failure = temp.Length > 0 ? ex.Message.Replace($" : '{temp}'", "", StringComparison.Ordinal) : ex.Message;
            fault = FaultOf(ex);
            log?.Error($"'{path}' could not be written ({failure}); the file there is left as it was.");
            return false;
        }
    }

    /// <summary>No space (a full disk or quota), no permission (a folder of another user, a read-only disk), or anything else.</summary>
    public static WriteFault FaultOf(Exception ex)
    {
        if (ex is UnauthorizedAccessException) return WriteFault.NoPermission;
        if (ex is not IOException) return WriteFault.Other;
        // The runtime gives errno on Unix and the Win32 error in an HRESULT on Windows.
        int code = ex.HResult, win32 = code & 0xFFFF;
        if (OperatingSystem.IsWindows())
            return win32 is 112 or 39 ? WriteFault.NoSpace : win32 is 5 or 19 ? WriteFault.NoPermission : WriteFault.Other;
        return code is 28 or 122 || (OperatingSystem.IsMacOS() && code == 69) ? WriteFault.NoSpace
            : code is 1 or 13 or 30 ? WriteFault.NoPermission : WriteFault.Other;
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Deletes the temporary files in folder that no write holds any more: those of saves a run could not finish,
    /// however shortly before this one it ended. One that a write of this run or another running one holds stays.
    /// Returns how many were removed.
    /// </summary>
    public static int RemoveLeftovers(string folder, LogBook log)
    {
        int removed = 0;
        try
        {
            // A folder that may not be looked into throws here, and is left as it is.
            if (DataFolder.Untouchable(folder, out _) || !DataFolder.CanLookInto(folder)) return 0;
            foreach (var file in Directory.GetFiles(folder, TemporaryPattern))
            {
                try
                {
                    if (!IsPlainFile(file))
                    {
                        // Only an atomic write makes these names, and it makes plain files: anything else is planted.
                        File.Delete(file);
                        removed++;
                        continue;
                    }
                    using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) File.Delete(file);
                    removed++;
                }
                catch (FileNotFoundException) { }
                catch (IOException) when (File.Exists(file)) { }   // held: a write at work
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    log.Error($"The leftover '{file}' could not be removed: {ex.Message}");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"'{folder}' could not be searched for leftovers: {ex.Message}");
        }
        if (removed > 0) log.Info($"Removed {removed} temporary file(s) of unfinished saves from '{folder}'.");
        return removed;
    }

    /// <summary>A regular file, not a link (opening a pipe or a device would block or do worse).</summary>
    private static bool IsPlainFile(string path)
    {
        if (new FileInfo(path).LinkTarget != null) return false;
        if (OperatingSystem.IsLinux())
            return Linux.Stat(path, out int mode, out _, out _) && Linux.KindOf(mode) == null;
        return File.Exists(path) && (File.GetAttributes(path) & FileAttributes.Device) == 0;
    }
}
