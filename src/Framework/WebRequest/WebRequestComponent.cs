using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// The web-request component: GETs and form posts through the engine's HTTP, a few at a time.
/// Start, success (with the body) and failure (with the error text; a non-2xx status is a
/// failure) go out as events from the frame update, on the main thread.
/// </summary>
public sealed class WebRequestComponent : FrameworkComponent
{
    /// <summary>Requests running at once.</summary>
    public int m_AgentCount = 2;

    /// <summary>Seconds before a request times out.</summary>
    public float m_Timeout = 30f;

    private readonly List<Job> _waiting = [];
    private readonly List<Job> _running = [];
    private int _serial;

    /// <summary>Requests waiting or running.</summary>
    public int TotalAgentCount => _waiting.Count + _running.Count;

    /// <summary>Queues a GET; answers its serial id.</summary>
    public int AddWebRequest(string webRequestUri, object? userData = null) => Add(webRequestUri, null, null, userData);

    /// <summary>Queues a form post; answers its serial id.</summary>
    public int AddWebRequest(string webRequestUri, WebForm form, object? userData = null) => Add(webRequestUri, form ?? throw new ArgumentNullException(nameof(form)), null, userData);

    /// <summary>Queues a post of raw bytes; answers its serial id.</summary>
    public int AddWebRequest(string webRequestUri, byte[] postData, object? userData = null) => Add(webRequestUri, null, postData ?? throw new ArgumentNullException(nameof(postData)), userData);

    /// <summary>Cancels a request; true when it was waiting or running.</summary>
    public bool RemoveWebRequest(int serialId)
    {
        if (_waiting.RemoveAll(j => j.SerialId == serialId) > 0)
        {
            return true;
        }

        var job = _running.Find(j => j.SerialId == serialId);
        if (job == null)
        {
            return false;
        }

        job.Request?.Abort();
        _running.Remove(job);
        return true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        while (_running.Count < Math.Max(1, m_AgentCount) && _waiting.Count > 0)
        {
            var job = _waiting[0];
            _waiting.RemoveAt(0);
            try
            {
                var request = job.Form != null ? WebRequest.Post(job.Uri, job.Form)
                    : job.Body != null ? WebRequest.Post(job.Uri, job.Body, "application/octet-stream")
                    : WebRequest.Get(job.Uri);
                request.timeout = (int)Math.Ceiling(Math.Max(1f, m_Timeout));
                request.completion = WebRequestCompletion.WorkerThread;
                job.Request = request;
                request.Send();
            }
            catch (Exception ex) when (ex is ArgumentException or UriFormatException or InvalidOperationException)
            {
                FrameworkEvents.Fire(this, WebRequestFailureEventArgs.Create(job.SerialId, job.Uri, ex.Message, job.UserData));
                continue;
            }

            _running.Add(job);
            FrameworkEvents.Fire(this, WebRequestStartEventArgs.Create(job.SerialId, job.Uri, job.UserData));
        }

        for (var i = 0; i < _running.Count; i++)
        {
            var job = _running[i];
            if (job.Request is not { isDone: true } request)
            {
                continue;
            }

            _running.RemoveAt(i--);
            if (request.isSuccess)
            {
                FrameworkEvents.Fire(this, WebRequestSuccessEventArgs.Create(job.SerialId, job.Uri, request.bytes ?? [], job.UserData));
            }
            else
            {
                FrameworkEvents.Fire(this, WebRequestFailureEventArgs.Create(job.SerialId, job.Uri, request.error, job.UserData));
            }

            request.Dispose();
        }
    }

    /// <inheritdoc />
    protected override void OnShutdown()
    {
        _waiting.Clear();
        foreach (var job in _running)
        {
            job.Request?.Abort();
        }

        _running.Clear();
    }

    private int Add(string uri, WebForm? form, byte[]? body, object? userData)
    {
        ArgumentException.ThrowIfNullOrEmpty(uri);
        var job = new Job(++_serial, uri, form, body, userData);
        _waiting.Add(job);
        return job.SerialId;
    }

    private sealed class Job(int serialId, string uri, WebForm? form, byte[]? body, object? userData)
    {
        public int SerialId { get; } = serialId;

        public string Uri { get; } = uri;

        public WebForm? Form { get; } = form;

        public byte[]? Body { get; } = body;

        public object? UserData { get; } = userData;

        public WebRequest? Request { get; set; }
    }
}
