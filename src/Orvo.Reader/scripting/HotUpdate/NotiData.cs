namespace Orvo.Scripting;

/// <summary>A message between the download worker and the main thread.</summary>
public sealed class NotiData(string evName, object? evParam, bool evIsBegin = false)
{
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_RECEIVED = "UpdateReceivedData";
    public const string UPDATE_ERROR = "UpdateError";
    public const string UPDATE_EXTRACT = "UpdateExtract";

    public string evName = evName;
    public object? evParam = evParam;
    public bool evIsBegin = evIsBegin;
}

/// <summary>One file for the worker: where from, where to, and the MD5 and size its manifest gives.</summary>
public sealed class UpdateDownloadJob(string url, string localFile, string md5, long size)
{
    public string Url { get; } = url;
    public string LocalFile { get; } = localFile;
    public string Md5 { get; } = md5;
    public long Size { get; } = size;

    /// <summary>Failed tries of this request (each request counts its own).</summary>
    public int Errors { get; internal set; }

    /// <summary>Why it failed, once it has.</summary>
    public string Error { get; internal set; } = "";
}
