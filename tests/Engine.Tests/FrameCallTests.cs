/*
 * Checks which components are called in each pass of a frame, using small private components that
 * write to a shared list. Their mix of overrides tells direct, inherited and missing ones apart.
 */
namespace Orbitrek.Engine.Tests;

/// <summary>Components get the per-frame calls their type overrides, inherited ones included, in the order they were added.</summary>
public class FrameCallTests
{
    [Fact]
    public void Each_pass_calls_only_what_a_type_overrides_in_the_order_of_adding()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var obj = host.CreateObject("a");
        obj.AddComponent<UpdateOnly>().Calls = calls;
        obj.AddComponent<Silent>();
        obj.AddComponent<InheritsUpdate>().Calls = calls;
        obj.AddComponent<FixedAndLate>().Calls = calls;

        host.Tick(0.02f);

        // The passes run one after another over the whole object, so FixedAndLate comes first
        // although it was added last. Within Update the order of adding decides.
        Assert.Equal(new[] { "FixedAndLate:Fixed", "UpdateOnly:Update", "InheritsUpdate:Update", "FixedAndLate:Late" }, calls);
    }

    [Fact]
    public void A_component_destroyed_in_a_pass_leaves_every_pass_list()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var obj = host.CreateObject("a");
        var both = obj.AddComponent<FixedAndLate>();
        both.Calls = calls;
        host.Tick(0.02f);
        host.Destroy(both);
        // Destruction takes effect at the end of a frame, so this tick may still call the
        // component. Its entries are cleared, and the tick after it must add none.
        host.Tick(0.02f);
        calls.Clear();

        host.Tick(0.02f);

        Assert.Empty(calls);
    }

    private class UpdateOnly : Component
    {
        public List<string> Calls { get; set; } = new();

        /// <summary>
        /// The runtime type name shows which component was called, so InheritsUpdate logs under its
        /// own name through this inherited override.
        /// </summary>
        protected internal override void Update() => Calls.Add(GetType().Name + ":Update");
    }

    private sealed class InheritsUpdate : UpdateOnly
    {
    }

    /// <summary>
    /// Overrides nothing and sits between two updating components, so it must not disturb their
    /// order.
    /// </summary>
    private sealed class Silent : Component
    {
    }

    private sealed class FixedAndLate : Component
    {
        public List<string> Calls { get; set; } = new();

        protected internal override void FixedUpdate() => Calls.Add("FixedAndLate:Fixed");

        protected internal override void LateUpdate() => Calls.Add("FixedAndLate:Late");
    }
}
