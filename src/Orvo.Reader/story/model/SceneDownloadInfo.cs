namespace Orvo.Narrix.Core;

/// <summary>A special scene to fetch: the folder it is kept in, its address and its local file name.</summary>
public sealed record SceneDownloadInfo(string Path, string Url, string FileName);
