namespace Ballad.Content;

/// <summary>A download in flight as a frame-stepped routine polls it: progress, done, error.</summary>
public sealed class ContentRequest(string url)
{
    Task<DownloadResult>? task;

    public string url { get; } = url;

    /// <summary>0..1 as the body arrives.</summary>
    public volatile float progress;

    public bool IsDone => task?.IsCompleted ?? false;

    /// <summary>The outcome once done (a faulted task reads as a failure with its message).</summary>
    public DownloadResult? Result => task is null || !task.IsCompleted ? null
        : task.IsCompletedSuccessfully ? task.Result
        : DownloadResult.Failed(task.Exception?.InnerException?.Message ?? "cancelled");

    /// <summary>The failure text once done; none while running or after success.</summary>
    public string? error => Result?.Error;

    internal void Begin(Task<DownloadResult> download) => task = download;
}
