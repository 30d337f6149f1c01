using Orvel.Client.Plumbing;

namespace RemoteCtrl;

public sealed partial class RemoteCtrl
{
    /// <summary>The upload name that stands for every file of the "uab" folder.</summary>
    public const string UPLOAD_ALL = ".all";

    /// <summary>The download folder, inside the persistent data folder.</summary>
    public const string DOWNLOAD_FOLDER = "tmp";

    /// <summary>The folder the upload-everything command sends, inside the persistent data folder.</summary>
    public const string UPLOAD_ALL_FOLDER = "uab";

    private string dataFolder => engine.Paths.PersistentData;

    private string downloadFolder => Path.Combine(dataFolder, DOWNLOAD_FOLDER);

    /// <summary>The error line for a file name from the server that would lead outside its folder.</summary>
    internal static string RefusedName(string? name) =>
        $"RemoteCtrl refused the file name \"{name}\": it leads outside its folder";

    /// <summary>Upload command: one file of the data folder, or every file of the "uab" folder, on a thread of its own.</summary>
    private void onUpload(stUpload record)
    {
        var file = record.file ?? "";
        List<string> paths;
        if (file == UPLOAD_ALL)
        {
            var folder = Path.Combine(dataFolder, UPLOAD_ALL_FOLDER);
            if (!Directory.Exists(folder))
            {
                engine.Log.Error("file not exist: " + file);
                return;
            }

            paths = [.. Directory.GetFiles(folder, "*.*", SearchOption.AllDirectories)];
        }
        else
        {
            var path = SafePath.Resolve(dataFolder, file);
            if (path is null)
            {
                engine.Log.Error(RefusedName(file));
                return;
            }

            path = path.Replace('\\', '/');
            if (!File.Exists(path))
            {
                engine.Log.Error("file not exist: " + file);
                return;
            }

            paths = [path];
        }

        transfer().StartUpload(paths);
    }

    /// <summary>Download command: fetches the named files into the download folder on a thread of its own.</summary>
    private void onDownload(stDownload record)
    {
        engine.Log.Info("RemoteCtrl onDownload");
        var root = downloadFolder;
        Directory.CreateDirectory(root);
        transfer().StartDownload(Path.GetFullPath(root), record.files ?? []);
    }

    /// <summary>Deletes the download folder with everything in it.</summary>
    private void onClearDownload()
    {
        var root = downloadFolder;
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Logs the names of the downloaded files, or "no download file".</summary>
    private void onShowDownloads()
    {
        var root = downloadFolder;
        if (!Directory.Exists(root))
        {
            engine.Log.Info("no download file");
            return;
        }

        engine.Log.Info("------------- download files --------------");
        foreach (var file in Directory.GetFiles(root, "*.*", SearchOption.AllDirectories))
        {
            engine.Log.Info(Path.GetFileName(file));
        }

        engine.Log.Info("-------------------------------");
    }

    private FileTransfer transfer() => new(_serverIp, _serverHttpPort, engine.Log, _transfers, TransferLimits);
}
