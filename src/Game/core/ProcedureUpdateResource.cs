/*
 * Runs the resource-update step of start-up. Entering the procedure subscribes to four update
 * events and starts a check; the check's callback either finishes at once, when nothing needs
 * updating, or opens the progress form and starts the downloads. While they run, the event
 * handlers keep one length entry per resource name, and RefreshProgress turns those entries into a
 * fraction and a text. Completion only raises a flag, which OnUpdate polls to move on to
 * ProcedurePreload. A failed run shows an alert whose retry goes back to the check.
 */
using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>Bytes downloaded so far of one resource.</summary>
public sealed class UpdateLengthData
{
    /// <summary>For the named resource.</summary>
    public UpdateLengthData(string name) => Name = name;

    /// <summary>The resource name.</summary>
    public string Name { get; }

    /// <summary>Bytes downloaded so far.</summary>
    public int Length { get; set; }
}

/// <summary>Checks the resources against the version list and downloads every one that changed, with a progress view.</summary>
public sealed class ProcedureUpdateResource : ProcedureBase
{
    /// <summary>
    /// Raised when the check finds nothing to update or the update ends without errors. The
    /// callbacks receive no procedureOwner to pass to ChangeState, so OnUpdate makes the move.
    /// </summary>
    private bool m_UpdateAllComplete;
    private int m_UpdateCount;
    private long m_UpdateTotalZipLength;
    private int m_UpdateSuccessCount;
    /// <summary>
    /// Searched by name. A start adds an entry and a failure with retries left removes it, so the
    /// sum leaves out the bytes of an abandoned attempt.
    /// </summary>
    private readonly List<UpdateLengthData> m_UpdateLengthData = [];
    private ResourceUpdateForm? m_UpdateResourceForm;

    /// <inheritdoc />
    public override bool UseNativeDialog => true;

    /// <summary>The last progress text shown.</summary>
    public string LastProgressText { get; private set; } = string.Empty;

    /// <summary>A byte count as the progress line shows it ("1023 Bytes", "1.00 KB", "1.00 MB", "1.00 GB").</summary>
    public static string GetByteLengthString(long byteLength)
    {
        var ci = CultureInfo.InvariantCulture;
        if (byteLength < 1024L)
        {
            return byteLength.ToString(ci) + " Bytes";
        }

        // The limits are exclusive, so each unit starts at exactly 1.00. For example, 1536 passes
        // the first test, is divided by 1024 and reads "1.50 KB".
        if (byteLength < 1024L * 1024L)
        {
            return string.Format(ci, "{0:F2} KB", byteLength / 1024f);
        }

        if (byteLength < 1024L * 1024L * 1024L)
        {
            return string.Format(ci, "{0:F2} MB", byteLength / 1024f / 1024f);
        }

        return string.Format(ci, "{0:F2} GB", byteLength / 1024f / 1024f / 1024f);
    }

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // These fields keep their values between visits; a flag still true from an earlier one
        // would end this visit at its first OnUpdate.
        m_UpdateAllComplete = false;
        m_UpdateCount = 0;
        m_UpdateTotalZipLength = 0;
        m_UpdateSuccessCount = 0;
        m_UpdateLengthData.Clear();
        m_UpdateResourceForm = null;
        // Subscribed before the check, which can lead straight into the update, so no event comes
        // before its handler. OnLeave must unsubscribe the same four.
        GameEntry.Event?.Subscribe(ResourceUpdateStartEventArgs.EventId, OnResourceUpdateStart);
        GameEntry.Event?.Subscribe(ResourceUpdateChangedEventArgs.EventId, OnResourceUpdateChanged);
        GameEntry.Event?.Subscribe(ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
        GameEntry.Event?.Subscribe(ResourceUpdateFailureEventArgs.EventId, OnResourceUpdateFailure);
        CheckResources();
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_UpdateAllComplete)
        {
            ChangeState<ProcedurePreload>(procedureOwner);
        }
    }

    /// <inheritdoc />
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        // The form is null when nothing needed updating or no template was available.
        if (m_UpdateResourceForm != null)
        {
            Corvanta.Engine.Object.Destroy(m_UpdateResourceForm.gameObject);
            m_UpdateResourceForm = null;
        }

        GameEntry.Event?.Unsubscribe(ResourceUpdateStartEventArgs.EventId, OnResourceUpdateStart);
        GameEntry.Event?.Unsubscribe(ResourceUpdateChangedEventArgs.EventId, OnResourceUpdateChanged);
        GameEntry.Event?.Unsubscribe(ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
        GameEntry.Event?.Unsubscribe(ResourceUpdateFailureEventArgs.EventId, OnResourceUpdateFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void CheckResources()
    {
        // This alert has no retry action, and the flag stays false, so the procedure remains in
        // this state. OnCheckResourcesComplete relies on this test when it uses the component
        // without a null check.
        if (GameEntry.Resource == null)
        {
            StartupAlert.Show("Startup.resourceUpdateFailed", "no resource component");
            return;
        }

        GameEntry.Resource.CheckResources(OnCheckResourcesComplete);
    }

    private void OnCheckResourcesComplete(int removedCount, int updateCount, long updateTotalLength, long updateTotalZipLength)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Check resources complete, '{0}' resources need to update, zip length is '{1}', unzip length is '{2}'.", updateCount, updateTotalZipLength, updateTotalLength));
        m_UpdateCount = updateCount;
        m_UpdateTotalZipLength = updateTotalZipLength;
        if (updateCount <= 0)
        {
            m_UpdateAllComplete = true;
            return;
        }

        // After a retry the form from the previous run still exists and is reused. Without a
        // template the update runs with no form.
        if (m_UpdateResourceForm == null && GameEntry.CorvantaData?.ResourceUpdateFormTemplate is { } template)
        {
            m_UpdateResourceForm = template.Instantiate<ResourceUpdateForm>(GameApplication.instance?.transformRoot);
        }

        Log.Info("Start update resource ...");
        GameEntry.Resource!.UpdateResources(OnUpdateResourcesComplete);
    }

    private void RefreshProgress()
    {
        // Summed as a long because several int lengths together can exceed the int range.
        long downloaded = 0;
        foreach (var d in m_UpdateLengthData)
        {
            downloaded += d.Length;
        }

        // The cast to float prevents integer division: 512 of 2048 bytes gives 0.25, not 0. A
        // total of zero gives 0 instead of a division by zero.
        var progress = m_UpdateTotalZipLength > 0 ? (float)downloaded / m_UpdateTotalZipLength : 0f;
        var speed = (long)(GameEntry.Download?.CurrentSpeed ?? 0f);
        LastProgressText = string.Format(
            CultureInfo.InvariantCulture,
            "{0}/{1}，{2}/{3}, {4}/s",
            m_UpdateSuccessCount,
            m_UpdateCount,
            GetByteLengthString(downloaded),
            GetByteLengthString(m_UpdateTotalZipLength),
            GetByteLengthString(speed));
        m_UpdateResourceForm?.SetProgress(progress, LastProgressText);
    }

    private UpdateLengthData? Find(string name) => m_UpdateLengthData.Find(d => d.Name == name);

    private void OnResourceUpdateStart(object? sender, GameEventArgs e)
    {
        var args = (ResourceUpdateStartEventArgs)e;
        Log.Info("Update start,name:" + args.Name + " uri:" + args.DownloadUri);
        // A repeated start resets the existing entry instead of adding a second one; Find returns
        // only the first match, so a duplicate would stay in the sum without being updated.
        if (Find(args.Name) is { } entry)
        {
            Log.Warning("Update resource '" + args.Name + "' is invalid.");
            entry.Length = 0;
            RefreshProgress();
            return;
        }

        m_UpdateLengthData.Add(new UpdateLengthData(args.Name));
    }

    private void OnResourceUpdateChanged(object? sender, GameEventArgs e)
    {
        var args = (ResourceUpdateChangedEventArgs)e;
        if (Find(args.Name) is not { } entry)
        {
            Log.Warning("Update resource '" + args.Name + "' is invalid.");
            return;
        }

        // Capped before the cast, so a length beyond the int range cannot wrap to a negative
        // number.
        entry.Length = (int)Math.Min(int.MaxValue, args.CurrentLength);
        RefreshProgress();
    }

    private void OnResourceUpdateSuccess(object? sender, GameEventArgs e)
    {
        var args = (ResourceUpdateSuccessEventArgs)e;
        Log.Info("Update resource '" + args.Name + "' success.");
        if (Find(args.Name) is not { } entry)
        {
            Log.Warning("Update resource '" + args.Name + "' is invalid.");
            return;
        }

        // The full compressed size replaces the last reported length, in the same measure as
        // m_UpdateTotalZipLength.
        entry.Length = args.ZipLength;
        m_UpdateSuccessCount++;
        RefreshProgress();
    }

    private void OnResourceUpdateFailure(object? sender, GameEventArgs e)
    {
        var args = (ResourceUpdateFailureEventArgs)e;
        var text = string.Format(CultureInfo.InvariantCulture, "Update resource '{0}' failure from '{1}' with error message '{2}', retry count '{3}'.", args.Name, args.DownloadUri, args.ErrorMessage, args.RetryCount);
        // With a TotalRetryCount of 3, counts 0 to 2 go on to drop the entry, while 3 is logged as
        // an error and leaves the list as it is.
        if (args.RetryCount >= args.TotalRetryCount)
        {
            Log.Error(text);
            return;
        }

        Log.Info(text);
        if (Find(args.Name) is { } entry)
        {
            // Takes the failed attempt's bytes out of the progress and lets the next start of this
            // name add a fresh entry.
            m_UpdateLengthData.Remove(entry);
            RefreshProgress();
        }
        else
        {
            Log.Warning("Update resource '" + args.Name + "' is invalid.");
        }
    }

    private void OnUpdateResourcesComplete(string groupName, bool result)
    {
        if (result)
        {
            Log.Info("Update other resources complete with no errors.");
            m_UpdateAllComplete = true;
            return;
        }

        Log.Error("Update other resources complete with errors.");

        // Try again from the check: resources that arrived are current now and are not fetched twice.
        StartupAlert.Show("Startup.resourceUpdateFailed", "some resources could not be updated", () =>
        {
            // Cleared before the new check, which sets a new count and total; old bytes and
            // successes would otherwise be counted against them.
            m_UpdateLengthData.Clear();
            m_UpdateSuccessCount = 0;
            CheckResources();
        });
    }
}
