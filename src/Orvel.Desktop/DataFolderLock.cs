namespace Orvel.Desktop;

/// <summary>
/// Holds the data folder for one running client: a second client on the same folder would delete files the first
/// needs while updating, and two updating at once would fail each other.
/// </summary>
/// <remarks>
/// An exclusive lock on a file in the folder, held while the program runs; the system lets it go when the process
/// ends, however it ends, so a crash never leaves the folder locked.
/// </remarks>
internal sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = ".lock";

    /// <summary>What Windows reports when another process holds the lock.</summary>
    private const int SHARING_VIOLATION = unchecked((int)0x80070020);

    /// <summary>What Linux and macOS report (the error number of a lock that would wait).</summary>
    private const int LINUX_WOULD_BLOCK = 11;

    private const int MACOS_WOULD_BLOCK = 35;

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Creates the folder if needed and takes its lock.</summary>
    /// <param name="error">Why not, when the result is null: the folder is in use or cannot be written.</param>
    /// <param name="inUse">True when another running client holds the folder.</param>
    public static DataFolderLock? TryAcquire(string folder, out string? error, out bool inUse)
    {
        inUse = false;
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(Path.Combine(folder, FILE_NAME), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            error = null;
            return new DataFolderLock(file);
        }
        catch (IOException e) when (e.HResult is SHARING_VIOLATION or LINUX_WOULD_BLOCK or MACOS_WOULD_BLOCK)
        {
            inUse = true;
            error = $"the data folder {folder} is in use by another running client; close it or give this one its own folder with --data";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder {folder} cannot be written: {e.Message}";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
