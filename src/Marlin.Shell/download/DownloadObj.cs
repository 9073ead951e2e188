using System.Globalization;
using Marlin.Engine;

namespace rivulet;

/// <summary>State of one download, stored as its number.</summary>
public enum DownloadState
{
    UNKNOW = 0,
    getSize = 1,
    pause = 2,
    downloading = 3,
    downloaded = 4,
    failed = 5,
}

/// <summary>Lengths of one download.</summary>
public struct SDownloadFileResult
{
    /// <summary>Total size in bytes; 0 while open.</summary>
    public long contentLength;

    /// <summary>Bytes held.</summary>
    public long downloadedLength;

    public readonly string contentLengthStr => Util.HumanReadableFilesize(contentLength);

    public readonly string downloadedLengthStr => Util.HumanReadableFilesize(downloadedLength);

    public readonly string precentStr => (contentLength == 0 ? 0f : (float)downloadedLength / contentLength).ToString("P2", CultureInfo.CurrentCulture);
}

/// <summary>A worker that runs one download.</summary>
public interface IWebDownload
{
    void DownloadFileSize(DownloadObj downloadingDetail);

    void DownloadFile(DownloadObj downloadingDetail);

    void PauseDownLoad();

    void CloseDownLoad();
}

/// <summary>One resumable download: source, target, lengths, state and the caller's extras.</summary>
public sealed class DownloadObj
{
    /// <summary>Extra key of the validator (ETag or Last-Modified) the server gave; sent back with "If-Range".</summary>
    public const string ValidatorKey = "ifRange";

    public string id = string.Empty;
    public string url = string.Empty;
    public string parentPath = string.Empty;
    public string fileName = string.Empty;
    public SDownloadFileResult sDownloadFileResult;
    public DownloadState currentDownloadState;
    public Dictionary<string, object?> dicExtra = [];
    public IWebDownload? webDownload;
    private string? _fullPath;

    /// <summary>Target path: parentPath + separator + fileName, fixed at first use.</summary>
    public string fullPath => _fullPath ??= parentPath + Path.DirectorySeparatorChar + fileName;

    /// <summary>The partial file: <see cref="fullPath"/> + ".tmp".</summary>
    public string tempPath => fullPath + ".tmp";

    /// <summary>True while a worker runs it (size query or transfer).</summary>
    public bool IsRunning => webDownload != null && currentDownloadState is DownloadState.getSize or DownloadState.downloading;

    public DownloadObj SetID(string value)
    {
        id = value;
        return this;
    }

    public DownloadObj SetUrl(string value)
    {
        url = value;
        return this;
    }

    public DownloadObj SetParentPath(string value)
    {
        parentPath = value;
        _fullPath = null;
        return this;
    }

    public DownloadObj SetFileName(string value)
    {
        fileName = value;
        _fullPath = null;
        return this;
    }

    public DownloadObj SetContentLength(long size)
    {
        sDownloadFileResult.contentLength = size;
        return this;
    }

    public DownloadObj AddExtra(string key, object? value)
    {
        dicExtra.TryAdd(key, value);
        return this;
    }

    public object? GetExtra(string key)
    {
        if (dicExtra.TryGetValue(key, out var value))
        {
            return value;
        }

        EngineLog.Error("dicExtra没能找到该Key对应的Value，Key：" + key);
        return null;
    }

    public DownloadObj SetWebDownload(IWebDownload? value)
    {
        webDownload = value;
        return this;
    }

    public DownloadObj ChangeDownloadState(DownloadState state)
    {
        currentDownloadState = state;
        return this;
    }

    public DownloadObj ChangeDownloadLength(long size)
    {
        sDownloadFileResult.downloadedLength = size;
        currentDownloadState = size == sDownloadFileResult.contentLength ? DownloadState.downloaded : DownloadState.downloading;
        return this;
    }

    /// <summary>Renames the target before any byte is held (the size query's suffix); the cached path follows.</summary>
    internal void Rename(string name)
    {
        fileName = name;
        if (sDownloadFileResult.downloadedLength == 0 && !File.Exists(tempPath))
        {
            _fullPath = null;
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "id:{0}    url:{1}    loaclurl:{2}    fileName:{3}", id, url, parentPath, fileName);
}

/// <summary>Size texts.</summary>
public static class Util
{
    private static readonly string[] Units = ["B", "KB", "MB", "GB", "TB", "PB"];

    /// <summary>"1023B", "2KB" (B and KB whole, half to even), "1.5MB" (two decimals at most).</summary>
    public static string HumanReadableFilesize(double size)
    {
        var order = 0;
        while (size >= 1024 && order < Units.Length - 1)
        {
            size /= 1024;
            order++;
        }

        var rounded = Math.Round(size, order <= 1 ? 0 : 2, MidpointRounding.ToEven);
        return rounded.ToString(CultureInfo.CurrentCulture) + Units[order];
    }
}
