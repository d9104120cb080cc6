using System.Collections;

namespace Platform;

/// <summary>Yield from a routine to wait for a number of seconds of frame time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Something a routine can wait for that finishes on its own (an asynchronous load, for example).</summary>
public interface IAsyncWait
{
    bool IsDone { get; }
}

/// <summary>
/// A running resumable routine. Yield <c>null</c> to wait one frame, a <see cref="WaitForSeconds"/> to wait
/// that long, an <see cref="IAsyncWait"/> until it is done, another <see cref="Routine"/> or an
/// <see cref="IEnumerator"/> (run as a nested routine) until it has finished.
/// </summary>
public sealed class Routine : IAsyncWait
{
    internal readonly IEnumerator Body;
    internal readonly Behaviour Host;
    internal long ResumeFrame;
    internal double ResumeTime;
    internal IAsyncWait? WaitingFor;

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        Body = body;
    }

    /// <summary>Finished, stopped, or ended with its host.</summary>
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal void Finish() => IsDone = true;
}

/// <summary>Keeps the running routines and resumes those whose wait is over, once per frame.</summary>
internal sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();

    public RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    public Routine Start(Behaviour host, IEnumerator body)
    {
        var r = new Routine(host, body);
        host.Routines.Add(r);
        _running.Add(r);
        Step(r);
        return r;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    public void ResumeReady()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (r.Host.IsDestroyed || !r.Host.Widget.ActiveInHierarchy || DestroyPending(r.Host.Widget))
            {
                r.Finish();
                continue;
            }
            if (r.ResumeFrame > _engine.FrameCount) continue;
            if (r.ResumeTime > _engine.Time) continue;
            if (r.WaitingFor is { IsDone: false }) continue;
            Step(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>A routine stops as soon as the destruction of its host (or of a parent) has been asked for.</summary>
    private static bool DestroyPending(Widget w)
    {
        for (var p = w; p != null; p = p.Parent)
            if (p.IsDestroyPending) return true;
        return false;
    }

    private void Step(Routine r)
    {
        r.WaitingFor = null;
        r.ResumeTime = 0;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            r.Finish();
            r.Host.Routines.Remove(r);
            _engine.ReportError(ex);
            return;
        }
        if (!more || r.IsDone)
        {
            r.Finish();
            r.Host.Routines.Remove(r);
            return;
        }
        r.ResumeFrame = _engine.FrameCount + 1;
        switch (r.Body.Current)
        {
            case null:
                break;
            case WaitForSeconds w:
                r.ResumeTime = _engine.Time + w.Seconds;
                break;
            case IAsyncWait wait:
                r.WaitingFor = wait;
                break;
            case IEnumerator nested:
                r.WaitingFor = Start(r.Host, nested);
                break;
            default:
                // Anything else is treated as a one-frame wait, so a stray value cannot stall a routine.
                break;
        }
    }
}
