using System.Net.Http;
using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>What a download reports: its serial id, target file, address, bytes so far, error and user data.</summary>
public readonly record struct DownloadReport(int SerialId, string DownloadPath, string DownloadUri, long CurrentLength, string ErrorMessage, object? UserData);

/// <summary>Downloads files over HTTP, a few at a time, with progress and the current speed.</summary>
public interface IDownloadManager
{
    /// <summary>Downloads running at once.</summary>
    int AgentCount { get; set; }

    /// <summary>Seconds without data after which a download fails.</summary>
    float Timeout { get; set; }

    /// <summary>Bytes per second over the last second.</summary>
    float CurrentSpeed { get; }

    /// <summary>Downloads waiting or running.</summary>
    int TotalAgentCount { get; }

    /// <summary>Raised on the main thread when a download starts.</summary>
    event Action<DownloadReport>? DownloadStart;

    /// <summary>Raised on the main thread when more bytes arrived.</summary>
    event Action<DownloadReport>? DownloadUpdate;

    /// <summary>Raised on the main thread when the file is in place.</summary>
    event Action<DownloadReport>? DownloadSuccess;

    /// <summary>Raised on the main thread when a download failed (the target file is left as it was).</summary>
    event Action<DownloadReport>? DownloadFailure;

    /// <summary>Queues a download; answers its serial id.</summary>
    int AddDownload(string downloadPath, string downloadUri, int priority = 0, object? userData = null);

    /// <summary>Cancels a download; true when it was waiting or running.</summary>
    bool RemoveDownload(int serialId);

    /// <summary>Cancels every download.</summary>
    void RemoveAllDownloads();
}

/// <summary>
/// Downloads into a temporary file beside the target and moves it over the target only when the
/// whole body arrived, so a failed download never leaves a half file in place. The transfer runs
/// on worker threads; every event is raised from <see cref="Update"/> on the main thread.
/// </summary>
public sealed class DownloadManager : IDownloadManager, IDisposable
{
    private readonly List<Job> _waiting = [];
    private readonly List<Job> _running = [];
    private int _serial;
    private long _speedBytes;
    private float _speedWindow;

    /// <inheritdoc />
    public int AgentCount { get; set; } = 3;

    /// <inheritdoc />
    public float Timeout { get; set; } = 30f;

    /// <inheritdoc />
    public float CurrentSpeed { get; private set; }

    /// <inheritdoc />
    public int TotalAgentCount => _waiting.Count + _running.Count;

    /// <inheritdoc />
    public event Action<DownloadReport>? DownloadStart;

    /// <inheritdoc />
    public event Action<DownloadReport>? DownloadUpdate;

    /// <inheritdoc />
    public event Action<DownloadReport>? DownloadSuccess;

    /// <inheritdoc />
    public event Action<DownloadReport>? DownloadFailure;

    /// <inheritdoc />
    public int AddDownload(string downloadPath, string downloadUri, int priority = 0, object? userData = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(downloadPath);
        ArgumentException.ThrowIfNullOrEmpty(downloadUri);
        var job = new Job(++_serial, Path.GetFullPath(downloadPath), downloadUri, priority, userData);
        var at = _waiting.FindIndex(j => j.Priority < priority);
        _waiting.Insert(at < 0 ? _waiting.Count : at, job);
        return job.SerialId;
    }

    /// <inheritdoc />
    public bool RemoveDownload(int serialId)
    {
        var waiting = _waiting.FindIndex(j => j.SerialId == serialId);
        if (waiting >= 0)
        {
            _waiting.RemoveAt(waiting);
            return true;
        }

        var running = _running.Find(j => j.SerialId == serialId);
        if (running == null)
        {
            return false;
        }

        running.Cancel.Cancel();
        _running.Remove(running);
        return true;
    }

    /// <inheritdoc />
    public void RemoveAllDownloads()
    {
        _waiting.Clear();
        foreach (var job in _running)
        {
            job.Cancel.Cancel();
        }

        _running.Clear();
    }

    /// <summary>Starts waiting downloads, reports progress and finishes completed ones.</summary>
    public void Update(float realElapseSeconds)
    {
        while (_running.Count < Math.Max(1, AgentCount) && _waiting.Count > 0)
        {
            var job = _waiting[0];
            _waiting.RemoveAt(0);
            _running.Add(job);
            job.Task = Task.Run(() => RunAsync(job, Timeout));
            Raise(DownloadStart, job, 0, string.Empty);
        }

        for (var i = 0; i < _running.Count; i++)
        {
            var job = _running[i];
            var length = Interlocked.Read(ref job.Length);
            if (length != job.Reported)
            {
                _speedBytes += length - job.Reported;
                job.Reported = length;
                Raise(DownloadUpdate, job, length, string.Empty);
            }

            if (job.Task is { IsCompleted: true })
            {
                _running.RemoveAt(i--);
                if (job.Error == null)
                {
                    Raise(DownloadSuccess, job, length, string.Empty);
                }
                else
                {
                    Raise(DownloadFailure, job, length, job.Error);
                }
            }
        }

        _speedWindow += realElapseSeconds;
        if (_speedWindow >= 1f)
        {
            CurrentSpeed = _speedBytes / _speedWindow;
            _speedBytes = 0;
            _speedWindow = 0f;
        }
    }

    /// <inheritdoc />
    public void Dispose() => RemoveAllDownloads();

    /// <summary>Finishes when every running transfer has ended (its result waits for the next update); for tests.</summary>
    internal Task WhenTransfersEnd() => Task.WhenAll(_running.Select(j => j.Task ?? Task.CompletedTask).ToArray());

    private static async Task RunAsync(Job job, float timeoutSeconds)
    {
        var temp = job.Path + ".download";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(job.Path)!);
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(job.Cancel.Token);
            var timeout = TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : 30);
            idle.CancelAfter(timeout);
            using var response = await HttpClientFactory.Shared.GetAsync(job.Uri, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                job.Error = Utility.Text.Format("HTTP status {0} from '{1}'.", (int)response.StatusCode, job.Uri);
                return;
            }

            // A leftover (or planted) file of that name goes first, and the new one must be new: opening an existing
            // name would write through a link wherever it points.
            File.Delete(temp);
            await using (var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), idle.Token).ConfigureAwait(false);
                    Interlocked.Add(ref job.Length, read);
                    idle.CancelAfter(timeout);
                }
            }

            File.Move(temp, job.Path, overwrite: true);
        }
        catch (OperationCanceledException)
        {
            job.Error = job.Cancel.IsCancellationRequested ? "Download cancelled." : "Download timed out.";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException)
        {
            job.Error = ex.Message.Length > 0 ? ex.Message : ex.GetType().Name;
        }
        finally
        {
            if (job.Error != null)
            {
                TryDelete(temp);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Download]cannot delete " + path + ": " + ex.Message);
        }
    }

    private static void Raise(Action<DownloadReport>? handler, Job job, long length, string error)
    {
        if (handler == null)
        {
            return;
        }

        try
        {
            handler(new DownloadReport(job.SerialId, job.Path, job.Uri, length, error, job.UserData));
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[Download]a handler of download {0} failed: {1}", job.SerialId, ex.Message);
        }
    }

    private sealed class Job(int serialId, string path, string uri, int priority, object? userData)
    {
        public long Length;

        public int SerialId { get; } = serialId;

        public string Path { get; } = path;

        public string Uri { get; } = uri;

        public int Priority { get; } = priority;

        public object? UserData { get; } = userData;

        public CancellationTokenSource Cancel { get; } = new();

        public Task? Task { get; set; }

        public long Reported { get; set; }

        public string? Error { get; set; }
    }
}
