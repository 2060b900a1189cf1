using Halvane.Engine.Core;

namespace Halvane.Framework.UI;

/// <summary>
/// A named stack of open forms with a depth and its own root object ("UI Group - {name}"). The
/// most recently opened (or refocused) form is on top. After every open, close and refocus the
/// group is refreshed, from the top form down:
/// <list type="bullet">
/// <item>depths are renumbered: the top form gets the number of open forms, the bottom one 1; a form whose depth changed gets <see cref="UIFormLogic.OnDepthChanged"/>;</item>
/// <item>forms below a form opened with pause-covered set are paused: covered first (<see cref="UIFormLogic.OnCover"/>), then <see cref="UIFormLogic.OnPause"/>;</item>
/// <item>the others are resumed first (<see cref="UIFormLogic.OnResume"/>), then the top form is revealed (<see cref="UIFormLogic.OnReveal"/>) and the rest covered.</item>
/// </list>
/// Only changes call hooks: a newly opened form starts neither paused nor covered, so it gets no
/// resume or reveal for its own open. Hooks that open or close forms of the group during a refresh
/// are safe: the refresh runs again over the new stack.
/// </summary>
public sealed class UIGroup
{
    private readonly List<UIForm> _stack = [];
    private readonly List<UIForm> _refreshBuffer = [];
    private int _depth;
    private int _version;
    private bool _refreshing;

    internal UIGroup(string name, int depth, IUIGroupHelper helper, SceneObject root)
    {
        Name = name;
        _depth = depth;
        Helper = helper;
        Root = root;
    }

    public string Name { get; }

    /// <summary>The group's depth; setting it tells the helper and every open form of the group.</summary>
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
            var buffer = _refreshBuffer;
            var start = buffer.Count;
            buffer.AddRange(_stack);
            try
            {
                for (var i = start; i < buffer.Count; i++)
                {
                    var form = buffer[i];
                    if (form.IsOpen && form.UIGroup == this)
                    {
                        form.Logic.OnDepthChanged(_depth, form.DepthInUIGroup);
                    }
                }
            }
            finally
            {
                buffer.RemoveRange(start, buffer.Count - start);
            }
        }
    }

    public IUIGroupHelper Helper { get; }

    /// <summary>The object the group's forms live under.</summary>
    public SceneObject Root { get; }

    /// <summary>Open forms in the group.</summary>
    public int UIFormCount => _stack.Count;

    /// <summary>The top form, or none.</summary>
    public UIForm? CurrentUIForm => _stack.Count > 0 ? _stack[0] : null;

    public bool HasUIForm(int serialId) => GetUIForm(serialId) is not null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) is not null;

    public UIForm? GetUIForm(int serialId)
    {
        foreach (var form in _stack)
        {
            if (form.SerialId == serialId)
            {
                return form;
            }
        }

        return null;
    }

    /// <summary>The top-most open form of the asset in this group, or none.</summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        foreach (var form in _stack)
        {
            if (form.UIFormAssetName == uiFormAssetName)
            {
                return form;
            }
        }

        return null;
    }

    /// <summary>Appends the open forms of the asset, top first.</summary>
    public void GetUIForms(string uiFormAssetName, List<UIForm> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var form in _stack)
        {
            if (form.UIFormAssetName == uiFormAssetName)
            {
                results.Add(form);
            }
        }
    }

    /// <summary>Appends every open form of the group, top first.</summary>
    public void GetAllUIForms(List<UIForm> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.AddRange(_stack);
    }

    internal List<UIForm> Stack => _stack;

    internal void Push(UIForm form)
    {
        _stack.Insert(0, form);
        _version++;
    }

    internal void Remove(UIForm form)
    {
        if (_stack.Remove(form))
        {
            _version++;
        }
    }

    internal void MoveToTop(UIForm form)
    {
        if (_stack.Remove(form))
        {
            _stack.Insert(0, form);
            _version++;
        }
    }

    internal void Refresh()
    {
        if (_refreshing)
        {
            // The running refresh sees the version change and goes over the stack again.
            return;
        }

        _refreshing = true;
        try
        {
            int seen;
            do
            {
                seen = _version;
                RefreshOnce();
            }
            while (seen != _version);
        }
        finally
        {
            _refreshing = false;
        }
    }

    private void RefreshOnce()
    {
        var buffer = _refreshBuffer;
        var start = buffer.Count;
        buffer.AddRange(_stack);
        var count = buffer.Count - start;
        var pass = _version;
        try
        {
            var pauseBelow = false;
            for (var i = 0; i < count; i++)
            {
                var form = buffer[start + i];
                var depth = count - i;
                if (form.DepthInUIGroup != depth && Unchanged(pass))
                {
                    form.DepthInUIGroup = depth;
                    form.Logic.OnDepthChanged(_depth, depth);
                }

                if (pauseBelow)
                {
                    if (!form.IsCovered && Unchanged(pass))
                    {
                        form.IsCovered = true;
                        form.Logic.OnCover();
                    }

                    if (!form.IsPaused && Unchanged(pass))
                    {
                        form.IsPaused = true;
                        form.Logic.OnPause();
                    }

                    continue;
                }

                if (form.IsPaused && Unchanged(pass))
                {
                    form.IsPaused = false;
                    form.Logic.OnResume();
                }

                var covered = i > 0;
                if (form.IsCovered != covered && Unchanged(pass))
                {
                    form.IsCovered = covered;
                    if (covered)
                    {
                        form.Logic.OnCover();
                    }
                    else
                    {
                        form.Logic.OnReveal();
                    }
                }

                if (form.PauseCoveredUIForm)
                {
                    pauseBelow = true;
                }
            }
        }
        finally
        {
            buffer.RemoveRange(start, buffer.Count - start);
        }
    }

    // A hook may open, close or refocus forms of this group; once the stack has changed, the rest
    // of this pass is stale and the next pass works from the new stack.
    private bool Unchanged(int pass) => pass == _version;

    public override string ToString() => $"UI group {Name}";
}
