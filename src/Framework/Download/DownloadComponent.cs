using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>The download component: files over HTTP with progress and speed; events go through the event component.</summary>
public sealed class DownloadComponent : FrameworkComponent
{
    /// <summary>Downloads running at once.</summary>
    public int m_AgentCount = 3;

    /// <summary>Seconds without data before a download fails.</summary>
    public float m_Timeout = 30f;

    private readonly DownloadManager _manager = new();

    /// <summary>The download manager that does the work; the component only carries its settings.</summary>
    public IDownloadManager Manager => _manager;

    /// <summary>Bytes per second over the last second.</summary>
    public float CurrentSpeed => _manager.CurrentSpeed;

    /// <summary>Queues a download; answers its serial id.</summary>
    public int AddDownload(string downloadPath, string downloadUri, object? userData = null) => _manager.AddDownload(downloadPath, downloadUri, 0, userData);

    /// <summary>Cancels a download.</summary>
    public bool RemoveDownload(int serialId) => _manager.RemoveDownload(serialId);

    /// <summary>Cancels every download.</summary>
    public void RemoveAllDownloads() => _manager.RemoveAllDownloads();

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        _manager.AgentCount = m_AgentCount;
        _manager.Timeout = m_Timeout;
        _manager.DownloadStart += r => Fire(DownloadStartEventArgs.Create(r.SerialId, r.DownloadPath, r.DownloadUri, r.CurrentLength, r.UserData));
        _manager.DownloadUpdate += r => Fire(DownloadUpdateEventArgs.Create(r.SerialId, r.DownloadPath, r.DownloadUri, r.CurrentLength, r.UserData));
        _manager.DownloadSuccess += r => Fire(DownloadSuccessEventArgs.Create(r.SerialId, r.DownloadPath, r.DownloadUri, r.CurrentLength, r.UserData));
        _manager.DownloadFailure += r => Fire(DownloadFailureEventArgs.Create(r.SerialId, r.DownloadPath, r.DownloadUri, r.ErrorMessage, r.UserData));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        _manager.Update(Time.unscaledDeltaTime);
    }

    /// <inheritdoc />
    protected override void OnShutdown() => _manager.RemoveAllDownloads();

    private void Fire(GameEventArgs e)
    {
        if (FrameworkRegistry.GetComponent<EventComponent>() is { } events)
        {
            events.Fire(this, e);
        }
        else
        {
            ReferencePool.Release(e);
        }
    }
}
