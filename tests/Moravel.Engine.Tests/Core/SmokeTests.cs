/*
 * Follows one component from creation to destruction on a headless host and compares the whole
 * list of handler calls, so a missing, extra or misplaced call fails the test.
 */
using Moravel.Engine.Hosting;

namespace Moravel.Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void OnCreated() => Calls.Add("created");
        protected internal override void OnActivated() => Calls.Add("activated");
        protected internal override void OnStarted() => Calls.Add("started");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnDeactivated() => Calls.Add("deactivated");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Lifecycle_runs_in_order()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("a");
        // The list belongs to the probe, and this reference keeps it readable after the object is
        // destroyed.
        var p = o.AddComponent<Probe>();
        host.Step();
        o.Destroy();
        host.Step();
        Assert.Equal(new[] { "created", "activated", "started", "frame", "frame", "deactivated", "destroyed" }, p.Calls);
    }
}
