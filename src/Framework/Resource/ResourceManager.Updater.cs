/*
 * Brings the local resources in line with a version list. UpdateVersionList fetches the list,
 * CheckResources compares it with the files on disk and queues what differs, and UpdateResources
 * starts the queued downloads, so they are called in that order. The download manager's events
 * then carry the work on: a finished download is verified, inflated and written by Install, a
 * failed one is retried or given up in Failed, and CheckAllDone ends the run once no resource is
 * active. The version list travels through the same active table and the same Install step, told
 * apart by its ListCallbacks.
 */
using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>What the updater reports about one resource.</summary>
public readonly record struct ResourceUpdateReport(
    string Name,
    string DownloadPath,
    string DownloadUri,
    long CurrentLength,
    int Length,
    int ZipLength,
    int RetryCount,
    int TotalRetryCount,
    string ErrorMessage);

public sealed partial class ResourceManager
{
    /// <summary>
    /// Filled by CheckResources and emptied by UpdateResources, which moves the jobs to the active
    /// table.
    /// </summary>
    private readonly List<UpdateJob> _pendingUpdates = [];
    /// <summary>
    /// Keyed by the serial id that AddDownload returned. A retry gets a new id, and the
    /// version-list job sits here beside the resource jobs.
    /// </summary>
    private readonly Dictionary<int, UpdateJob> _activeUpdates = [];
    private IDownloadManager? _downloads;
    /// <summary>
    /// Set when a download is needed before any manager was supplied. This one is updated and
    /// disposed here; a manager passed in from outside is not.
    /// </summary>
    private DownloadManager? _ownDownloads;
    /// <summary>
    /// Non-null while a resource run is going on; CheckAllDone reads it as that flag and FinishAll
    /// clears it.
    /// </summary>
    private UpdateResourcesCompleteCallback? _updateComplete;
    /// <summary>
    /// Becomes true when a resource has used up its tries; UpdateResources resets it for the next
    /// run.
    /// </summary>
    private bool _updateFailed;

    /// <summary>Base address of the update files (the version folder and platform folder included).</summary>
    public string UpdatePrefixUri { get; set; } = string.Empty;

    /// <summary>How often one resource is tried before it is reported as failed for good.</summary>
    public int UpdateRetryCount { get; set; } = 3;

    /// <summary>File name of the version list, both on the server and in the read-write folder.</summary>
    public string VersionListFileName { get; set; } = "version-list.json";

    /// <summary>The resource version of the local version list, or null when there is none.</summary>
    public int? InternalResourceVersion => LoadLocalVersionList()?.InternalResourceVersion;

    /// <summary>Resources waiting for download.</summary>
    public int UpdateWaitingCount => _pendingUpdates.Count;

    /// <summary>Resources downloading now.</summary>
    public int UpdatingCount => _activeUpdates.Count;

    /// <summary>Raised when a resource download starts (again after a failure).</summary>
    public event Action<ResourceUpdateReport>? ResourceUpdateStart;

    /// <summary>Raised when more bytes of a resource arrived.</summary>
    public event Action<ResourceUpdateReport>? ResourceUpdateChanged;

    /// <summary>Raised when a resource is checked and in place.</summary>
    public event Action<ResourceUpdateReport>? ResourceUpdateSuccess;

    /// <summary>Raised when one try failed; the last one has RetryCount equal to TotalRetryCount.</summary>
    public event Action<ResourceUpdateReport>? ResourceUpdateFailure;

    /// <summary>Raised when every resource update has finished.</summary>
    public event Action<bool>? ResourceUpdateAllComplete;

    /// <summary>Uses a shared download manager (the download component's) instead of a private one.</summary>
    public void SetDownloadManager(IDownloadManager? downloads)
    {
        // Unsubscribing first keeps the old manager's reports out, and keeps the handlers from
        // running twice when the same manager is set again.
        if (_downloads != null)
        {
            Detach(_downloads);
        }

        _downloads = downloads;
        if (downloads != null)
        {
            Attach(downloads);
        }
    }

    /// <summary>Whether the local version list is of the version.</summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion) =>
        LoadLocalVersionList()?.InternalResourceVersion == latestInternalResourceVersion ? CheckVersionListResult.Updated : CheckVersionListResult.NeedUpdate;

    /// <summary>
    /// Downloads the version list, checks the compressed and plain lengths and CRCs and stores it
    /// in the read-write folder; the callbacks run on a later frame.
    /// </summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListZipLength, int versionListZipHashCode, UpdateVersionListCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        var uri = CombineUri(UpdatePrefixUri, VersionListFileName);
        var target = Path.Combine(ReadWritePath, VersionListFileName);
        // Wrapping the list in a job lets Install check it exactly like a resource. ListCallbacks
        // is what routes its outcome to the caller instead of to the resource events.
        var job = new UpdateJob(new VersionListEntry(VersionListFileName, versionListLength, versionListHashCode, versionListZipLength, versionListZipHashCode), uri, target + ".zip", target)
        {
            ListCallbacks = callbacks,
        };
        // Added directly rather than through StartJob, so no ResourceUpdateStart is raised for the
        // list.
        _activeUpdates[Downloads.AddDownload(job.ZipPath, uri, 0, job)] = job;
    }

    /// <summary>
    /// Compares the local version list with the files: a resource is current when the read-write
    /// copy or else the shipped file has its length and CRC. A stale read-write copy is removed
    /// (it would shadow the shipped file). Calls back at once; with no local list it logs an error
    /// and does not call back.
    /// </summary>
    public void CheckResources(CheckResourcesCompleteCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var list = LoadLocalVersionList();
        if (list == null)
        {
            FrameworkLog.Error("[Resource]can not check resources: the version list is missing or invalid.");
            return;
        }

        // Emptied so that a repeated check does not queue a resource twice. The early return above
        // leaves an earlier queue as it was.
        _pendingUpdates.Clear();
        var removed = 0;
        long total = 0;
        long totalZip = 0;
        foreach (var entry in list.Resources)
        {
            // The name must resolve inside both folders before any file is touched. A refused
            // entry is neither counted nor downloaded, and the check goes on with the next one.
            if (!ResourcePaths.TryGetRelativeName(entry.Name, out var relative, out var why)
                || !ResourcePaths.TryCombine(ReadWritePath, relative, out var rwFile)
                || !ResourcePaths.TryCombine(ReadOnlyPath, relative, out var roFile))
            {
                FrameworkLog.Error("[Resource]the version list names a refused resource '{0}': {1}; it is skipped.", entry.Name, why.Length > 0 ? why : "it leads outside its folder or through a link");
                continue;
            }

            if (Matches(rwFile, entry))
            {
                continue;
            }

            // Reached when the read-write copy did not match. It has to go before the shipped file
            // is tested, because a match there skips the download and the stale copy would
            // otherwise stay in front of it.
            if (File.Exists(rwFile))
            {
                TryDelete(rwFile);
                removed++;
            }

            if (Matches(roFile, entry))
            {
                continue;
            }

            _pendingUpdates.Add(new UpdateJob(entry, CombineUri(UpdatePrefixUri, relative), rwFile + ".zip", rwFile));
            total += entry.Length;
            totalZip += entry.ZipLength;
        }

        FrameworkLog.Info("[Resource]check resources: {0} to update, {1} removed.", _pendingUpdates.Count, removed);
        callback(removed, _pendingUpdates.Count, total, totalZip);
    }

    /// <summary>Downloads every resource the last check found; each failure is retried up to <see cref="UpdateRetryCount"/> tries.</summary>
    public void UpdateResources(UpdateResourcesCompleteCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Stored before any job starts, since CheckAllDone does nothing while it is null.
        _updateComplete = callback;
        _updateFailed = false;
        // Works on a copy because StartJob raises ResourceUpdateStart, and a handler that runs a
        // new check would change the list during the loop.
        var jobs = _pendingUpdates.ToArray();
        _pendingUpdates.Clear();
        foreach (var job in jobs)
        {
            StartJob(job);
        }

        // Without jobs no download report will arrive to end the run, so it ends here and the
        // callback runs inside this call.
        if (jobs.Length == 0)
        {
            FinishAll();
        }
    }

    private IDownloadManager Downloads
    {
        get
        {
            // Going through SetDownloadManager also subscribes the handlers, without which no job
            // would ever be finished.
            if (_downloads == null)
            {
                _ownDownloads = new DownloadManager();
                SetDownloadManager(_ownDownloads);
            }

            return _downloads!;
        }
    }

    private static bool Matches(string file, VersionListEntry entry)
    {
        try
        {
            var info = new FileInfo(file);
            // The tests run from cheap to costly: the file is read for its hash only when it
            // exists and has the right length. A read error counts as no match.
            return info.Exists && info.Length == entry.Length && VersionListFile.HashCodeOfFile(file) == entry.HashCode;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FrameworkLog.Warning("[Resource]can not read '{0}': {1}", file, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Escapes each path segment on its own so the slashes survive: prefix "base/" with "ui/main
    /// menu.json" gives "base/ui/main%20menu.json".
    /// </summary>
    private static string CombineUri(string prefix, string relative) =>
        prefix.TrimEnd('/') + "/" + string.Join('/', relative.Split('/').Select(Uri.EscapeDataString));

    /// <summary>
    /// A failed delete is logged and the caller carries on; a file that is already gone is no error
    /// for File.Delete.
    /// </summary>
    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FrameworkLog.Warning("[Resource]can not delete '{0}': {1}", file, ex.Message);
        }
    }

    /// <summary>
    /// Null covers a missing, unreadable or invalid list. Nothing is cached, so each call,
    /// including each read of InternalResourceVersion, reads and parses the file again.
    /// </summary>
    private VersionListFile? LoadLocalVersionList()
    {
        var path = Path.Combine(ReadWritePath, VersionListFileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var list = VersionListFile.Parse(File.ReadAllBytes(path), out var error);
            if (list == null)
            {
                FrameworkLog.Warning("[Resource]the local version list is invalid: {0}", error);
            }

            return list;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FrameworkLog.Warning("[Resource]can not read the local version list: {0}", ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Serves first tries and retries alike; the start event reports the number of failed tries so
    /// far, 0 the first time.
    /// </summary>
    private void StartJob(UpdateJob job)
    {
        _activeUpdates[Downloads.AddDownload(job.ZipPath, job.Uri, 0, job)] = job;
        Raise(ResourceUpdateStart, job, 0, string.Empty);
    }

    private void Attach(IDownloadManager downloads)
    {
        downloads.DownloadUpdate += OnDownloadUpdate;
        downloads.DownloadSuccess += OnDownloadSuccess;
        downloads.DownloadFailure += OnDownloadFailure;
    }

    private void Detach(IDownloadManager downloads)
    {
        downloads.DownloadUpdate -= OnDownloadUpdate;
        downloads.DownloadSuccess -= OnDownloadSuccess;
        downloads.DownloadFailure -= OnDownloadFailure;
    }

    private void OnDownloadUpdate(DownloadReport report)
    {
        // Ids not in the table are ignored, as a shared manager may report downloads of others.
        // Progress of the version list is dropped too.
        if (_activeUpdates.TryGetValue(report.SerialId, out var job) && job.ListCallbacks == null)
        {
            Raise(ResourceUpdateChanged, job, report.CurrentLength, string.Empty);
        }
    }

    private void OnDownloadSuccess(DownloadReport report)
    {
        // Removing the entry, not just finding it, means a report is handled once and the job no
        // longer counts as active in CheckAllDone.
        if (!_activeUpdates.Remove(report.SerialId, out var job))
        {
            return;
        }

        // An empty string means installed. Any other text is an error and takes the same retry
        // path as a failed download.
        var error = Install(job);
        if (error.Length == 0)
        {
            if (job.ListCallbacks != null)
            {
                job.ListCallbacks.Success(job.TargetPath, job.Uri);
                return;
            }

            Raise(ResourceUpdateSuccess, job, job.Entry.ZipLength, string.Empty);
            CheckAllDone();
            return;
        }

        Failed(job, error);
    }

    private void OnDownloadFailure(DownloadReport report)
    {
        if (_activeUpdates.Remove(report.SerialId, out var job))
        {
            Failed(job, report.ErrorMessage);
        }
    }

    private void Failed(UpdateJob job, string error)
    {
        // The version list gets a single try; its failure goes to the callback, or to the log when
        // there is none.
        if (job.ListCallbacks != null)
        {
            job.ListCallbacks.Failure?.Invoke(job.Uri, error);
            if (job.ListCallbacks.Failure == null)
            {
                FrameworkLog.Warning("[Resource]updating the version list from '{0}' failed: {1}", job.Uri, error);
            }

            return;
        }

        job.RetryCount++;
        // At least one try counts even if the setting is zero or negative. With 3, failures report
        // RetryCount 1, 2 and 3; the first two start the job again and the third gives up.
        var total = Math.Max(1, UpdateRetryCount);
        Raise(ResourceUpdateFailure, job, 0, error, total);
        if (job.RetryCount < total)
        {
            StartJob(job);
            return;
        }

        // The other downloads continue; the flag only turns the final result to false.
        _updateFailed = true;
        CheckAllDone();
    }

    // Checks the compressed bytes, inflates them, checks the plain bytes, then replaces the target.
    private static string Install(UpdateJob job)
    {
        try
        {
            var zipped = File.ReadAllBytes(job.ZipPath);
            // The bytes are in memory by now, so the archive is dropped before the checks and a
            // rejected download is not left behind.
            TryDelete(job.ZipPath);
            // Checked before inflating, so damaged data is reported as such and not handed to the
            // decompressor.
            if (zipped.Length != job.Entry.ZipLength || VersionListFile.HashCodeOf(zipped) != job.Entry.ZipHashCode)
            {
                return Utility.Text.Format("Zip length or hash code of '{0}' is wrong: got {1} bytes with hash {2}, expected {3} bytes with hash {4}.", job.Entry.Name, zipped.Length, VersionListFile.HashCodeOf(zipped), job.Entry.ZipLength, job.Entry.ZipHashCode);
            }

            byte[] plain;
            try
            {
                plain = VersionListFile.Inflate(zipped);
            }
            catch (InvalidDataException ex)
            {
                return Utility.Text.Format("Can not decompress '{0}': {1}", job.Entry.Name, ex.Message);
            }

            if (plain.Length != job.Entry.Length || VersionListFile.HashCodeOf(plain) != job.Entry.HashCode)
            {
                return Utility.Text.Format("Length or hash code of '{0}' is wrong after decompression.", job.Entry.Name);
            }

            // Reached only after both checks passed, so a bad download leaves an existing target
            // untouched.
            AtomicFile.WriteAllBytes(job.TargetPath, plain);
            return string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Utility.Text.Format("Can not install '{0}': {1}", job.Entry.Name, ex.Message);
        }
    }

    private void CheckAllDone()
    {
        // Version-list jobs are left out, so a list still downloading does not hold up the end of
        // a resource run. An empty table also passes.
        if (_updateComplete != null && _activeUpdates.Values.All(j => j.ListCallbacks != null))
        {
            FinishAll();
        }
    }

    private void FinishAll()
    {
        var callback = _updateComplete;
        // Cleared, and the result read, before the handlers run: one of them may call
        // UpdateResources again, which sets a new callback and resets the failure flag.
        _updateComplete = null;
        var result = !_updateFailed;
        try
        {
            ResourceUpdateAllComplete?.Invoke(result);
            callback?.Invoke(string.Empty, result);
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[Resource]an update-complete handler failed: {0}", ex.Message);
        }
    }

    /// <summary>
    /// A total of 0 stands for the current retry setting. The report's DownloadPath is the final
    /// target, not the archive. Exceptions from handlers are logged here so they cannot stop a
    /// retry or the end of the run.
    /// </summary>
    private void Raise(Action<ResourceUpdateReport>? handler, UpdateJob job, long current, string error, int total = 0)
    {
        if (handler == null)
        {
            return;
        }

        try
        {
            handler(new ResourceUpdateReport(job.Entry.Name, job.TargetPath, job.Uri, current, job.Entry.Length, job.Entry.ZipLength, job.RetryCount, total == 0 ? Math.Max(1, UpdateRetryCount) : total, error));
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[Resource]an update handler of '{0}' failed: {1}", job.Entry.Name, ex.Message);
        }
    }

    private void UpdateUpdater(float realElapseSeconds) => _ownDownloads?.Update(realElapseSeconds);

    private void ShutdownUpdater()
    {
        _pendingUpdates.Clear();
        // With the table empty, a late report finds no job and is ignored.
        _activeUpdates.Clear();
        _ownDownloads?.Dispose();
    }

    /// <summary>
    /// The same object is kept across retries, which is how RetryCount adds up.
    /// </summary>
    private sealed class UpdateJob(VersionListEntry entry, string uri, string zipPath, string targetPath)
    {
        public VersionListEntry Entry { get; } = entry;

        public string Uri { get; } = uri;

        public string ZipPath { get; } = zipPath;

        public string TargetPath { get; } = targetPath;

        public int RetryCount { get; set; }

        /// <summary>
        /// Non-null marks the version-list job; null marks a resource.
        /// </summary>
        public UpdateVersionListCallbacks? ListCallbacks { get; init; }
    }
}
