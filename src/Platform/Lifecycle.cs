/*
 * Takes each script through awake, enable, start, update, disable and destroy, with its progress
 * kept in flags on the Behaviour itself. Refresh compares those flags with the script's present
 * activity and runs only the steps that are due. A script enabled for the first time enters the
 * start queue, and RunStarts moves it on to the update list that RunUpdates walks. An exception
 * thrown by a step goes to the engine's ReportError.
 */
namespace Platform;

/// <summary>Calls the creation, enable, start, per-frame, disable and destruction steps of script components.</summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour?> _updating = new();
    private readonly List<Behaviour> _deferred = new();
    /// <summary>
    /// Null entries in _updating, left by RemoveUpdate until RunUpdates closes the gaps.
    /// </summary>
    private int _holes;
    private int _buildDepth;

    public Lifecycle(Engine engine) => _engine = engine;

    public int LiveCount => _updating.Count - _holes;

    /// <summary>While a template is being copied, creation steps wait until the whole tree exists.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        // Builds nest, so only the outermost end releases the waiting scripts. They are copied out
        // first because the steps run by Refresh may begin another build and defer more.
        if (--_buildDepth > 0) return;
        var pending = _deferred.ToArray();
        _deferred.Clear();
        foreach (var b in pending) Refresh(b);
    }

    public void Attached(Behaviour b)
    {
        if (_buildDepth > 0) _deferred.Add(b);
        else Refresh(b);
    }

    /// <summary>Brings a script's state in line with its widget's activity and its enabled flag.</summary>
    public void Refresh(Behaviour b)
    {
        if (b.IsRemoved || _buildDepth > 0 && !b.Awoken && _deferred.Contains(b)) return;
        if (!b.Awoken)
        {
            // Awoken stays false here, so a later Refresh, once the widget is shown, still runs
            // the awake step.
            if (!b.Widget.ActiveInHierarchy && !b.AwakesWhileHidden) return;
            // Set before the call, so a Refresh made from inside the step does not run it again.
            b.Awoken = true;
            Invoke(b, static x => x.CallAwake());
            if (b.IsRemoved) return;
        }
        bool live = b.IsActiveAndEnabled;
        if (live && !b.OnEnableCalled)
        {
            b.OnEnableCalled = true;
            Invoke(b, static x => x.CallOnEnable());
            if (!b.Started)
            {
                if (!b.StartQueued)
                {
                    b.StartQueued = true;
                    _startQueue.Add(b);
                }
            }
            else if (b.WantsUpdate && b.IsActiveAndEnabled) AddUpdate(b);
        }
        else if (!live && b.OnEnableCalled)
        {
            b.OnEnableCalled = false;
            RemoveUpdate(b);
            Invoke(b, static x => x.CallOnDisable());
        }
    }

    public void Destroyed(Behaviour b)
    {
        RemoveUpdate(b);
        if (b.OnEnableCalled)
        {
            b.OnEnableCalled = false;
            Invoke(b, static x => x.CallOnDisable());
        }
        if (b.Awoken) Invoke(b, static x => x.CallOnDestroy());
    }

    /// <summary>Start steps of scripts that have not had theirs, including scripts created by other start steps.</summary>
    public void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            // A script disabled while queued drops out; with StartQueued cleared, its next enable
            // queues it again.
            if (b.Started || !b.IsActiveAndEnabled || !b.OnEnableCalled) continue;
            b.Started = true;
            Invoke(b, static x => x.CallStart());
            if (b.WantsUpdate && b.IsActiveAndEnabled && b.OnEnableCalled) AddUpdate(b);
        }
        _startQueue.Clear();
    }

    /// <summary>Per-frame steps, in the order the scripts became live. Scripts that became live during this pass wait for the next frame.</summary>
    public void RunUpdates()
    {
        // Fixed up front, so scripts appended during the pass wait; removals only null their
        // entry, so the indexes stay valid.
        int count = _updating.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _updating[i];
            if (b == null || !b.IsActiveAndEnabled) continue;
            try
            {
                b.CallUpdate();
            }
            catch (Exception ex)
            {
                _engine.ReportError(ex);
            }
        }
        if (_holes > 0)
        {
            // With [A, null, C], C moves from slot 2 to 1, and its UpdateSlot must follow or
            // RemoveUpdate would clear the wrong entry.
            _updating.RemoveAll(static b => b == null);
            for (int i = 0; i < _updating.Count; i++) _updating[i]!.UpdateSlot = i;
            _holes = 0;
        }
    }

    private void AddUpdate(Behaviour b)
    {
        if (b.UpdateSlot >= 0) return;
        b.UpdateSlot = _updating.Count;
        _updating.Add(b);
    }

    private void RemoveUpdate(Behaviour b)
    {
        if (b.UpdateSlot < 0) return;
        _updating[b.UpdateSlot] = null;
        b.UpdateSlot = -1;
        _holes++;
    }

    private void Invoke(Behaviour b, Action<Behaviour> step)
    {
        try
        {
            step(b);
        }
        catch (Exception ex)
        {
            _engine.ReportError(ex);
        }
    }
}
