/*
 * Checks when scripts wake, are enabled, start, update and end, and how routines advance with
 * frames. The tests build widgets on a bare engine, run frames with e.Tick(0.1f) and compare
 * journals written by small scripts. Attaching a script to a shown widget runs its waking and
 * enabling at once, while starting and updating wait for a tick. The routine tests count frames
 * and seconds of engine time, so they do not depend on the real clock.
 */
using System.Collections;
using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Steps_run_in_the_documented_order_across_frames()
    {
        var e = TestScene.NewEngine();
        var journal = new List<string>();
        var w = new Widget(e, "w");
        // Journal and label must be set before AddComponent, which already writes the first two
        // entries.
        var r = new Recorder { Journal = journal, Label = "a" };
        w.AddComponent(r);
        Assert.Equal(new[] { "a:awake", "a:enable" }, journal);

        e.Tick(0.1f);
        e.Tick(0.1f);
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:update", "a:update" }, journal);

        // Destruction takes effect at the end of the next tick, so the script gets one more update
        // before it is disabled and destroyed. Skip(5) passes over the entries checked above.
        w.Destroy();
        Assert.False(w.IsDestroyed); // deferred to the end of the frame
        e.Tick(0.1f);
        Assert.True(w.IsDestroyed);
        Assert.Equal(new[] { "a:update", "a:disable", "a:destroy" }, journal.Skip(5));
    }

    [Fact]
    public void Hidden_widgets_wake_when_first_shown_and_hidden_scripts_are_not_updated()
    {
        var e = TestScene.NewEngine();
        var journal = new List<string>();
        var parent = new Widget(e, "p");
        parent.SetActive(false);
        var child = new Widget(e, "c");
        child.SetParent(parent, false);
        // The child is hidden through its parent alone, which is enough to hold back even its
        // waking.
        child.AddComponent(new Recorder { Journal = journal, Label = "c" });
        e.Tick(0.1f);
        Assert.Empty(journal);

        parent.SetActive(true);
        e.Tick(0.1f);
        parent.SetActive(false);
        e.Tick(0.1f);
        // Showing it brings the delayed wake and enable, and the tick brings start and update. The
        // last tick adds nothing after the disable.
        Assert.Equal(new[] { "c:awake", "c:enable", "c:start", "c:update", "c:disable" }, journal);
    }

    /// <summary>
    /// Opts in to waking while hidden. The number logged by Awake counts the widget and its
    /// descendants, which shows how much of the tree existed at that moment.
    /// </summary>
    private sealed class EagerRecorder : Behaviour
    {
        public List<string> Journal = new();
        protected internal override bool AwakesWhileHidden => true;
        protected override void Awake() => Journal.Add("awake:" + Widget.SelfAndDescendants().Count());
        protected override void OnEnable() => Journal.Add("enable");
        protected override void Start() => Journal.Add("start");
        protected override void Update() => Journal.Add("update");
        protected override void OnDisable() => Journal.Add("disable");
        protected override void OnDestroy() => Journal.Add("destroy");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_script_that_wakes_while_hidden_is_created_at_once_and_enabled_and_started_when_first_shown(bool asTemplate)
    {
        // The registry lets the template find the script by its type name.
        var e = TestScene.NewEngine(ScriptRegistry.Empty.With<EagerRecorder>());
        var parent = new Widget(e, "p");
        parent.SetActive(false);
        Widget w;
        if (asTemplate)
            w = e.Instantiate(Template.Parse("""<Widget name="w"><Script type="EagerRecorder"/><Widget name="child"/></Widget>"""), parent);
        else
        {
            w = new Widget(e, "w");
            w.SetParent(parent, false);
            // The child must exist before the script is attached, because AddComponent wakes it at
            // once and the count would otherwise be 1.
            new Widget(e, "child").SetParent(w, false);
            w.AddComponent(new EagerRecorder());
        }
        var journal = w.GetComponent<EagerRecorder>()!.Journal;
        // A template copy wakes once the whole copy exists, its child included.
        Assert.Equal(new[] { "awake:2" }, journal);
        e.Tick(0.1f);
        Assert.Equal(new[] { "awake:2" }, journal);

        parent.SetActive(true);
        // Enabling happens inside SetActive, before a tick; starting has to wait for the next one.
        Assert.Equal(new[] { "awake:2", "enable" }, journal);
        e.Tick(0.1f);
        parent.SetActive(false);
        parent.SetActive(true);
        e.Tick(0.1f);
        // Hiding and showing again repeats disable and enable but not start, which happens once in
        // a script's life.
        Assert.Equal(new[] { "awake:2", "enable", "start", "update", "disable", "enable", "update" }, journal);
    }

    [Fact]
    public void A_script_that_woke_while_hidden_and_was_never_shown_is_told_of_its_destruction_only()
    {
        var e = TestScene.NewEngine();
        var w = new Widget(e, "w");
        w.SetActive(false);
        var r = new EagerRecorder();
        w.AddComponent(r);
        w.Destroy();
        e.Tick(0.1f);
        // It was not enabled at any point, so no disable comes before the destroy.
        Assert.Equal(new[] { "awake:1", "destroy" }, r.Journal);
    }

    [Fact]
    public void Template_copies_wake_parents_before_children_once_the_whole_tree_exists()
    {
        var e = TestScene.NewEngine(ScriptRegistry.Empty.With<TreeProbe>());
        // The list is static and outlives a single run, so it has to be emptied before the copy is
        // made.
        TreeProbe.Seen.Clear();
        var t = Template.Parse("""
            <Widget name="root"><Script type="TreeProbe"/>
              <Widget name="child"><Script type="TreeProbe"/>
                <Widget name="leaf"/>
              </Widget>
            </Widget>
            """);
        // Three widgets under the root's count (root, child, leaf) and two under the child's. The
        // leaf has no script and so logs nothing.
        e.Instantiate(t);
        // The root already sees the leaf when it wakes: creation steps run after the copy is complete.
        Assert.Equal(new[] { "root:3", "child:2" }, TreeProbe.Seen);
    }

    private sealed class TreeProbe : Behaviour
    {
        /// <summary>
        /// Static because the template creates the probes and wakes them before the test could hand
        /// them a list.
        /// </summary>
        public static readonly List<string> Seen = new();
        protected override void Awake() => Seen.Add($"{Widget.Name}:{Widget.SelfAndDescendants().Count()}");
    }

    [Fact]
    public void Scripts_created_during_a_frame_start_before_their_first_update_on_the_next_frame()
    {
        var e = TestScene.NewEngine();
        var journal = new List<string>();
        var spawner = new Widget(e, "s").AddComponent<Spawner>();
        spawner.Journal = journal;
        e.Tick(0.1f);
        // The new script wakes during the spawner's update but is not updated in that same frame.
        Assert.Equal(new[] { "b:awake", "b:enable" }, journal);
        e.Tick(0.1f);
        Assert.Equal(new[] { "b:awake", "b:enable", "b:start", "b:update" }, journal);
    }

    /// <summary>
    /// The flag limits it to one new widget; without it the second tick would spawn another and add
    /// entries to the journal.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public List<string> Journal = new();
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            _done = true;
            new Widget(Engine, "b").AddComponent(new Recorder { Journal = Journal, Label = "b" });
        }
    }

    [Fact]
    public void A_failing_script_is_reported_and_the_others_still_run()
    {
        var e = TestScene.NewEngine();
        var errors = new List<Exception>();
        e.ErrorHandler = errors.Add;
        var journal = new List<string>();
        new Widget(e, "bad").AddComponent<Thrower>();
        new Widget(e, "good").AddComponent(new Recorder { Journal = journal, Label = "g" });
        // The exception goes to ErrorHandler and does not come out of Tick, so the frame reaches
        // the other script.
        e.Tick(0.1f);
        Assert.Single(errors);
        Assert.Contains("g:update", journal);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

public class RoutineTests
{
    /// <summary>
    /// Empty on purpose: a routine needs a script to belong to, and its life is bound to that
    /// script's widget.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Logs the frame in which each part runs. The type is written Platform.Engine because plain
    /// Engine would mean the enclosing namespace here.
    /// </summary>
    private static IEnumerator Steps(List<string> log, Platform.Engine e)
    {
        log.Add($"a@{e.FrameCount}");
        yield return null;
        log.Add($"b@{e.FrameCount}");
        yield return new WaitForSeconds(1f);
        log.Add($"c@{e.FrameCount}");
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_waits_a_frame_and_then_seconds()
    {
        var e = TestScene.NewEngine();
        var host = new Widget(e, "h").AddComponent<Host>();
        var log = new List<string>();
        var r = host.StartRoutine(Steps(log, e));
        // The first part has run before StartRoutine returns, while the frame count is still 0.
        Assert.Equal(new[] { "a@0" }, log);
        for (int i = 0; i < 12; i++) e.Tick(0.1f);
        // b at frame 1 (time 0.1); one second later is time 1.1, reached at frame 11.
        Assert.Equal(new[] { "a@0", "b@1", "c@11" }, log);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_ends_with_its_host_destroyed_or_hidden(bool destroy)
    {
        var e = TestScene.NewEngine();
        var w = new Widget(e, "h");
        var host = w.AddComponent<Host>();
        var log = new List<string>();
        var r = host.StartRoutine(Steps(log, e));
        // Destruction waits for the end of the next frame, yet the "b" part that would be due in
        // that frame must not run.
        if (destroy) w.Destroy();
        else w.SetActive(false);
        for (int i = 0; i < 15; i++) e.Tick(0.1f);
        // Showing the widget again must not revive the routine, and IsDone is true although its
        // last part was not reached.
        if (!destroy) w.SetActive(true);
        for (int i = 0; i < 15; i++) e.Tick(0.1f);
        Assert.Equal(new[] { "a@0" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Nested_routines_and_asynchronous_waits_resume_their_caller_when_done()
    {
        var e = TestScene.NewEngine();
        var host = new Widget(e, "h").AddComponent<Host>();
        var log = new List<string>();
        var gate = new TaskCompletionSource();
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.25f);
            log.Add("inner");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after inner");
            yield return new TaskWait(gate.Task);
            log.Add("after task");
        }
        host.StartRoutine(Outer());
        // Five ticks make 0.5 seconds: the inner wait of 0.25 ends within them, and the outer
        // routine then stands at the gate.
        for (int i = 0; i < 5; i++) e.Tick(0.1f);
        Assert.Equal(new[] { "inner", "after inner" }, log);
        // Completing the task does not itself resume the routine; the following tick sees it and
        // goes on.
        gate.SetResult();
        e.Tick(0.1f);
        Assert.Equal(new[] { "inner", "after inner", "after task" }, log);
    }

    /// <summary>
    /// Asked by the engine whether it is done. IsCompleted is also true for a failed or cancelled
    /// task, so such a task ends the wait without raising its error.
    /// </summary>
    private sealed class TaskWait(Task task) : IAsyncWait
    {
        public bool IsDone => task.IsCompleted;
    }

    [Fact]
    public void Starting_a_routine_on_a_hidden_host_is_refused()
    {
        var e = TestScene.NewEngine();
        var w = new Widget(e, "h");
        var host = w.AddComponent<Host>();
        w.SetActive(false);
        // The refusal comes from StartRoutine itself; the iterator's body does not run before its
        // first step is asked for.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Steps(new List<string>(), e)));
    }
}
