/*
 * Pins down the order in which the host calls components from creation to teardown, mostly by
 * comparing the lists that CallRecorder fills. A component awakens when it is added to an active
 * object, starts in a later pass, and is torn down only after the frame's passes. Many tests use
 * Tick(0f), which runs a frame without a fixed step and so keeps FixedUpdate out of the expected
 * lists.
 */
namespace Orbitrek.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void First_frame_runs_awake_enable_start_then_fixed_update_then_late()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var obj = host.CreateObject("a");
        var c = obj.AddComponent<CallRecorder>();
        c.Calls = calls;
        calls.Clear();
        // Awake and OnEnable ran inside AddComponent before Calls was replaced; check them through a fresh object.
        var calls2 = new List<string>();
        // Inside this scope Awake and OnEnable are held back, so Calls and Label are set before
        // the first callback is recorded.
        using (host.DeferAwake())
        {
            var d = host.CreateObject("b").AddComponent<CallRecorder>();
            d.Calls = calls2;
            d.Label = "d";
        }
        // A frame of 0.02 s holds exactly one fixed step, hence the single FixedUpdate in each
        // list.
        host.Tick(0.02f);
        Assert.Equal(new[] { "d:Awake", "d:OnEnable", "d:Start", "d:FixedUpdate", "d:Update", "d:LateUpdate" }, calls2);
        Assert.Equal(new[] { "c:Start", "c:FixedUpdate", "c:Update", "c:LateUpdate" }, calls);
    }

    [Fact]
    public void Scene_builder_wires_fields_before_awake_runs()
    {
        using var host = TestHost.Create();
        string? seenInAwake = null;
        // The fields are set after AddComponent returns. Had Awake run inside that call, Seen
        // would still be unset and seenInAwake would stay null.
        host.RegisterScene(0, "test", h =>
        {
            var w = h.CreateObject("w").AddComponent<WiredComponent>();
            w.Target = "wired";
            w.Seen = v => seenInAwake = v;
        });
        // The scene is built and awakened before LoadScene returns; no tick is needed.
        host.LoadScene(0);
        Assert.Equal("wired", seenInAwake);
    }

    [Fact]
    public void Component_added_during_update_starts_next_pass_not_mid_pass()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var obj = host.CreateObject("a");
        var parent = obj.AddComponent<CallRecorder>();
        parent.Calls = calls;
        parent.Label = "p";
        var added = false;
        parent.OnUpdate = p =>
        {
            // The hook runs in each Update, so without this flag the second tick would add another
            // component.
            if (added)
            {
                return;
            }

            added = true;
            // Awake and OnEnable run inside this call, before Calls is replaced, and so are
            // missing from the expected list.
            var child = p.SceneObject.AddComponent<CallRecorder>();
            child.Calls = calls;
            child.Label = "n";
        };
        host.Tick(0f);
        // The new component starts in the pass before LateUpdate and gets no Update this frame.
        Assert.Equal(new[] { "p:Start", "p:Update", "n:Start", "p:LateUpdate", "n:LateUpdate" }, calls);
        calls.Clear();
        host.Tick(0f);
        Assert.Equal(new[] { "p:Update", "n:Update", "p:LateUpdate", "n:LateUpdate" }, calls);
    }

    [Fact]
    public void Inactive_object_awakes_on_first_activation_and_disable_enable_pair_up()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var parent = host.CreateObject("parent");
        parent.SetActive(false);
        var child = host.CreateObject("child", parent);
        var c = child.AddComponent<CallRecorder>();
        // The parent is inactive, so nothing has been called yet, and even Awake will go to this
        // list.
        c.Calls = calls;
        host.Tick(0f);
        Assert.Empty(calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Tick(0f);
        parent.SetActive(false);
        parent.SetActive(true);
        // Switching the parent off and on again adds OnDisable and OnEnable at once, without a
        // tick and without a second Awake or Start.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate", "c:OnDisable", "c:OnEnable" }, calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_children_included()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var root = host.CreateObject("root");
        var child = host.CreateObject("child", root);
        // The killer's component is added before the victim's, so it updates first. The victim's
        // Update in the expected list therefore happens after Destroy was called.
        var killer = host.CreateObject("killer").AddComponent<CallRecorder>();
        var victim = child.AddComponent<CallRecorder>();
        victim.Calls = calls;
        victim.Label = "v";
        host.Tick(0f);
        calls.Clear();

        // Destroy only marks the object here: it still counts as alive inside the callback, and
        // only the end of the frame makes IsDestroyed true for the root and its child.
        killer.OnUpdate = _ => { host.Destroy(root); Assert.False(root.IsDestroyed); };
        host.Tick(0f);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(victim.IsDestroyed);
        Assert.Null(host.Find("child"));
        // The victim still got this frame's passes; teardown comes after them.
        Assert.Equal(new[] { "v:Update", "v:LateUpdate", "v:OnDisable", "v:OnDestroy" }, calls);
    }

    [Fact]
    public void Disposed_host_destroys_every_object()
    {
        var calls = new List<string>();
        // Has no using statement because disposing the host is the step being tested.
        var host = TestHost.Create();
        var kept = host.CreateObject("kept");
        // Protects the object from scene changes only; disposing the host destroys it like the
        // others.
        host.DontDestroyOnLoad(kept);
        var a = kept.AddComponent<CallRecorder>();
        a.Calls = calls;
        a.Label = "kept";
        var b = host.CreateObject("scene").AddComponent<CallRecorder>();
        b.Calls = calls;
        b.Label = "scene";
        host.Dispose();
        Assert.Contains("kept:OnDestroy", calls);
        Assert.Contains("scene:OnDestroy", calls);
        Assert.True(kept.IsDestroyed);
        // A disposed host refuses to run further frames.
        Assert.Throws<ObjectDisposedException>(() => host.Tick(0.02f));
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        // With rethrow off, the host logs a failing callback instead of passing the exception on
        // to the test.
        using var host = TestHost.Create(out var log, rethrow: false);
        var calls = new List<string>();
        var bad = host.CreateObject("bad").AddComponent<CallRecorder>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Added after the failing component, so its Update is recorded only if the pass goes on
        // past the exception.
        var good = host.CreateObject("good").AddComponent<CallRecorder>();
        good.Calls = calls;
        good.Label = "g";
        host.Tick(0f);
        Assert.Contains("g:Update", calls);
        // The log entry has to name the callback, the component type and the object, so that a
        // failure can be traced to its source.
        Assert.Contains(log.Errors, e => e.Contains("Update of CallRecorder on 'bad' failed") && e.Contains("boom"));
    }
}
