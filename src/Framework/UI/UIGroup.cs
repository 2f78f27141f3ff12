namespace Corvanta.Framework;

/// <summary>
/// One group of forms, ordered top first. After every change the group is refreshed from the
/// top down: each form gets its depth (the top form the highest, the bottom 1); a form below one
/// that pauses covered forms (or any form of a paused group) is covered and paused; otherwise
/// every form but the top is covered and the top is revealed.
/// </summary>
public sealed class UIGroup
{
    private readonly LinkedList<Node> _forms = new();
    private readonly List<Node> _snapshot = [];
    private int _depth;
    private bool _pause;

    internal UIGroup(string name, int depth, IUIGroupHelper helper)
    {
        Name = name;
        Helper = helper;
        _depth = depth;
        helper.SetDepth(depth);
    }

    /// <summary>The group's name.</summary>
    public string Name { get; }

    /// <summary>The group's helper.</summary>
    public IUIGroupHelper Helper { get; }

    /// <summary>The group's depth; setting it tells the helper and every form.</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value)
            {
                return;
            }

            _depth = value;
            Helper.SetDepth(value);
            Refresh(forceDepth: true);
        }
    }

    /// <summary>Whether every form of the group is paused.</summary>
    public bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value)
            {
                return;
            }

            _pause = value;
            Refresh();
        }
    }

    /// <summary>Number of open forms.</summary>
    public int UIFormCount => _forms.Count;

    /// <summary>The top form, or null.</summary>
    public UIForm? CurrentUIForm => _forms.First?.Value.Form;

    /// <summary>True when a form of the serial id is open here.</summary>
    public bool HasUIForm(int serialId) => _forms.Any(n => n.Form.SerialId == serialId);

    /// <summary>True when a form of the asset is open here.</summary>
    public bool HasUIForm(string uiFormAssetName) => _forms.Any(n => n.Form.UIFormAssetName == uiFormAssetName);

    /// <summary>The form of the serial id, or null.</summary>
    public UIForm? GetUIForm(int serialId) => _forms.FirstOrDefault(n => n.Form.SerialId == serialId)?.Form;

    /// <summary>The top form of the asset, or null.</summary>
    public UIForm? GetUIForm(string uiFormAssetName) => _forms.FirstOrDefault(n => n.Form.UIFormAssetName == uiFormAssetName)?.Form;

    /// <summary>Every form of the asset, top first.</summary>
    public UIForm[] GetUIForms(string uiFormAssetName) => _forms.Where(n => n.Form.UIFormAssetName == uiFormAssetName).Select(n => n.Form).ToArray();

    /// <summary>Every form, top first.</summary>
    public UIForm[] GetAllUIForms() => _forms.Select(n => n.Form).ToArray();

    internal void AddUIForm(UIForm form) => _forms.AddFirst(new Node(form));

    internal bool RemoveUIForm(UIForm form)
    {
        var node = Find(form);
        if (node == null)
        {
            return false;
        }

        if (!node.Value.Covered)
        {
            node.Value.Covered = true;
            form.OnCover();
        }

        if (!node.Value.Paused)
        {
            node.Value.Paused = true;
            form.OnPause();
        }

        _forms.Remove(node);
        return true;
    }

    internal bool RefocusUIForm(UIForm form)
    {
        var node = Find(form);
        if (node == null)
        {
            return false;
        }

        _forms.Remove(node);
        _forms.AddFirst(node);
        return true;
    }

    internal void Refresh(bool forceDepth = false)
    {
        var pause = _pause;
        var cover = false;
        var depth = _forms.Count;
        _snapshot.Clear();
        _snapshot.AddRange(_forms);
        foreach (var info in _snapshot)
        {
            if (forceDepth || info.Depth != depth || info.GroupDepth != _depth)
            {
                info.Depth = depth;
                info.GroupDepth = _depth;
                info.Form.OnDepthChanged(_depth, depth);
            }

            depth--;
            if (pause)
            {
                if (!info.Covered)
                {
                    info.Covered = true;
                    info.Form.OnCover();
                }

                if (!info.Paused)
                {
                    info.Paused = true;
                    info.Form.OnPause();
                }

                continue;
            }

            if (info.Paused)
            {
                info.Paused = false;
                info.Form.OnResume();
            }

            if (info.Form.PauseCoveredUIForm)
            {
                pause = true;
            }

            if (cover)
            {
                if (!info.Covered)
                {
                    info.Covered = true;
                    info.Form.OnCover();
                }
            }
            else
            {
                if (info.Covered)
                {
                    info.Covered = false;
                    info.Form.OnReveal();
                }

                cover = true;
            }
        }
    }

    /// <summary>Takes out the forms whose object was destroyed while they were open (nobody closed them); adds them to removed.</summary>
    internal void RemoveDestroyed(List<UIForm> removed)
    {
        for (var n = _forms.First; n != null;)
        {
            var next = n.Next;
            if (!n.Value.Form)
            {
                removed.Add(n.Value.Form);
                _forms.Remove(n);
            }

            n = next;
        }
    }

    internal void Update(float elapseSeconds, float realElapseSeconds)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_forms);
        foreach (var info in _snapshot)
        {
            if (info.Paused || info.Removed(_forms))
            {
                continue;
            }

            try
            {
                info.Form.OnUpdate(elapseSeconds, realElapseSeconds);
            }
            catch (Exception ex)
            {
                FrameworkLog.Error(ex, "[UI]form '{0}' failed in its update: {1}", info.Form.UIFormAssetName, ex.Message);
            }
        }
    }

    private LinkedListNode<Node>? Find(UIForm form)
    {
        for (var n = _forms.First; n != null; n = n.Next)
        {
            if (ReferenceEquals(n.Value.Form, form))
            {
                return n;
            }
        }

        return null;
    }

    private sealed class Node(UIForm form)
    {
        public UIForm Form { get; } = form;

        // A new form starts covered and paused so its first refresh reveals and resumes it.
        public bool Covered { get; set; } = true;

        public bool Paused { get; set; } = true;

        public int Depth { get; set; }

        public int GroupDepth { get; set; } = int.MinValue;

        public bool Removed(LinkedList<Node> forms) => !forms.Contains(this);
    }
}
