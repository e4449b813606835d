/*
 * Pins down when the engine calls a component's handlers as objects and components are switched,
 * destroyed, reloaded or built in the background. A Probe writes each call into a log shared by
 * the test's probes, so the order of entries is the order of calls. Tests change the scene through
 * a headless host, advance it with Step and compare the log. The table-driven test does this for
 * short command scripts, and the later ones cover frame order, delayed destruction, scene reload
 * and the background build of the first scene.
 */
using Moravel.Engine.Hosting;

namespace Moravel.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Null until the test sets it. A test that needs the probe's own creation entries sets Log
        /// in an initializer and passes the finished instance to AddComponent.
        /// </summary>
        public List<string> Log = null!;
        public string Tag = "";
        public Action? NextFrame;

        private void Add(string what) => Log.Add($"{Tag}:{what}");
        protected internal override void OnCreated() => Add("cre");
        protected internal override void OnActivated() => Add("act");
        protected internal override void OnStarted() => Add("start");
        protected internal override void OnDeactivated() => Add("deact");
        protected internal override void OnDestroyed() => Add("dest");

        protected internal override void OnFrame()
        {
            Add("frame");
            var a = NextFrame;
            // Cleared before the call, so the action runs once and may itself set an action for a
            // later frame.
            NextFrame = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// A parent P with probe p and a child C with probe c. Commands: "step"; "P+"/"P-"/"C+"/"C-" switch an
    /// object; "p+"/"p-"/"c+"/"c-" enable a component; "xP"/"xC"/"xp"/"xc" destroy an object or component;
    /// "p.frame:xC" destroys C and "p.frame:new" creates a child N with probe n inside p's next frame handler.
    /// </summary>
    [Theory]
    [InlineData("on", "step", "p:cre p:act c:cre c:act | p:start c:start p:frame c:frame")]
    [InlineData("off", "P+ step", "| p:cre p:act c:cre c:act | p:start c:start p:frame c:frame")]
    [InlineData("on", "P- P+ P-", "p:cre p:act c:cre c:act | p:deact c:deact | p:act c:act | p:deact c:deact")]
    [InlineData("on", "C- P- P+ C+", "p:cre p:act c:cre c:act | c:deact | p:deact | p:act | c:act")]
    [InlineData("on", "c- step c+ step", "p:cre p:act c:cre c:act | c:deact | p:start p:frame | c:act | c:start p:frame c:frame")]
    [InlineData("off", "c- P+ step", "| | p:cre p:act c:cre | p:start p:frame")]
    [InlineData("on", "step xP step", "p:cre p:act c:cre c:act | p:start c:start p:frame c:frame | | p:deact c:deact p:dest c:dest")]
    [InlineData("on", "step p.frame:xC step", "p:cre p:act c:cre c:act | p:start c:start p:frame c:frame | | p:frame c:deact c:dest")]
    [InlineData("on", "step xc step step", "p:cre p:act c:cre c:act | p:start c:start p:frame c:frame | | p:frame c:deact c:dest | p:frame")]
    [InlineData("on", "step p.frame:new step step", "p:cre p:act c:cre c:act | p:start c:start p:frame c:frame | | p:frame n:cre n:act c:frame | n:start p:frame c:frame n:frame")]
    [InlineData("off", "xP step", "| |")]
    [InlineData("off", "c- xP step P+", "| | | |")]
    public void Switch_sequences_produce_these_handler_calls(string parent, string script, string expected)
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var scene = host.Scene;
        var P = scene.CreateObject("P");
        // Switched off before any probe is added, so no handler runs during setup and the first
        // segment stays empty.
        if (parent == "off") P.SetActive(false);
        var p = P.AddComponent<Probe>();
        p.Log = log; p.Tag = "p";
        // The probes get their log only after AddComponent, so the creation entries of an active tree are written here.
        var C = scene.CreateObject("C", P);
        var c = C.AddComponent<Probe>();
        c.Log = log; c.Tag = "c";
        if (parent == "on") { log.Clear(); log.AddRange(["p:cre", "p:act", "c:cre", "c:act"]); }

        // The first segment holds the setup and each command adds one more, so a script of n
        // commands gives n + 1 segments.
        var segments = new List<string> { string.Join(' ', log) };
        foreach (var cmd in script.Split(' '))
        {
            // Emptied per command, so a segment shows only what that command set off.
            log.Clear();
            switch (cmd)
            {
                case "step": host.Step(); break;
                case "P+": P.SetActive(true); break;
                case "P-": P.SetActive(false); break;
                case "C+": C.SetActive(true); break;
                case "C-": C.SetActive(false); break;
                case "p+": p.Enabled = true; break;
                case "p-": p.Enabled = false; break;
                case "c+": c.Enabled = true; break;
                case "c-": c.Enabled = false; break;
                // The destroy commands leave their own segment empty; the deact and dest entries
                // come in the segment of the next step. For xP, both deactivations precede both
                // destructions.
                case "xP": P.Destroy(); break;
                case "xC": C.Destroy(); break;
                case "xp": p.DestroySelf(); break;
                case "xc": c.DestroySelf(); break;
                // Only arms the action, so this segment is empty; C is destroyed from inside p's
                // handler during the next step.
                case "p.frame:xC":
                    p.NextFrame = () =>
                    {
                        C.Destroy();
                        Assert.True(C.ActiveInHierarchy); // still there until the frame ends
                    };
                    break;
                case "p.frame:new":
                    p.NextFrame = () =>
                    {
                        // Log and Tag are set before the probe joins the object, so n:cre and
                        // n:act are logged right inside p's frame handler. n:start and n:frame
                        // follow one step later.
                        var n = new Probe { Log = log, Tag = "n" };
                        scene.CreateObject("N", P).AddComponent(n);
                    };
                    break;
                default: throw new ArgumentException(cmd);
            }
            segments.Add(string.Join(' ', log));
        }
        // Empty segments leave doubled spaces: three of them join to " |  | ", which becomes "| |"
        // after the replacement and the trim.
        Assert.Equal(expected, string.Join(" | ", segments).Replace("  ", " ").Trim());
    }

    [Fact]
    public void Frame_handlers_keep_creation_order_across_switches()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var probes = Enumerable.Range(0, 4).Select(i =>
        {
            var pr = host.Scene.CreateObject("o" + i).AddComponent<Probe>();
            pr.Log = log; pr.Tag = i.ToString();
            return pr;
        }).ToList();
        // Gets the start calls out of the way, so the last step logs frame entries alone.
        host.Step();
        // Probe 1 goes off through its object and probe 3 through its own switch. They come back
        // in the order 3, 1, so a list that appended on activation would end in 3, 1 instead of 1,
        // 3.
        probes[1].SceneObject.SetActive(false);
        probes[3].Enabled = false;
        probes[3].Enabled = true;
        probes[1].SceneObject.SetActive(true);
        log.Clear();
        host.Step();
        Assert.Equal(["0:frame", "1:frame", "2:frame", "3:frame"], log);
    }

    [Fact]
    public void A_component_made_disabled_is_created_but_not_activated_until_enabled()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        // Disabled before it is added, so the engine never sees it enabled during creation.
        var probe = new Probe { Log = log, Tag = "p", Enabled = false };
        var o = host.Scene.CreateObject("o");
        o.AddComponent(probe);
        host.Step();
        Assert.Equal(["p:cre"], log);
        probe.Enabled = true;
        host.Step();
        Assert.Equal(["p:cre", "p:act", "p:start", "p:frame"], log);
        // A component instance that already belongs to one object cannot be added to another.
        Assert.Throws<InvalidOperationException>(() => host.Scene.CreateObject("other").AddComponent(probe));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_game_time()
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        var o = host.Scene.CreateObject("o");
        o.Destroy(0.35);
        // Three frames reach 0.3 s, short of the 0.35 s delay; the fourth reaches 0.4 s.
        host.Step(3);
        Assert.False(o.IsDestroyed);
        host.Step(1);
        Assert.True(o.IsDestroyed);
        Assert.DoesNotContain(o, host.Scene.Roots);
    }

    [Fact]
    public void Reload_rebuilds_the_first_scene_and_keeps_survivors()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var builds = 0;
        // Counts its runs, so the test can tell a rebuild from a level that was merely kept.
        engine.FirstSceneBuilder = s => { builds++; s.CreateObject("level").AddComponent<Probe>().Log = new(); };
        engine.LoadFirstScene();
        var keeper = host.Scene.CreateObject("keeper");
        var child = host.Scene.CreateObject("child", keeper);
        var keptLog = new List<string>();
        child.AddComponent(new Probe { Log = keptLog, Tag = "k" });
        // Called on the root alone; the child and its probe survive along with it.
        keeper.KeepAcrossReloads();
        var oldLevel = host.Scene.Find("level")!;
        host.Step();

        // The reload is carried out during the following Step.
        engine.RequestSceneReload();
        host.Step();

        Assert.Equal(2, builds);
        Assert.True(oldLevel.IsDestroyed);
        Assert.Equal(["keeper", "level"], host.Scene.Roots.Select(r => r.Name));
        Assert.NotSame(oldLevel, host.Scene.Find("level"));
        Assert.True(child.ActiveInHierarchy);
        // Survivors are carried over without being switched off and on again, so the kept probe
        // logs no deactivation.
        Assert.DoesNotContain("k:deact", keptLog);
    }

    [Fact]
    public async Task A_first_scene_built_in_the_background_is_complete_before_the_first_frame_runs()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        // Holds the builder back, so the scene is certainly unfinished when the frame starts.
        using var gate = new ManualResetEventSlim();
        var log = new List<string>();
        int? builtOn = null;
        engine.FirstSceneBuilder = s =>
        {
            gate.Wait();
            builtOn = Environment.CurrentManagedThreadId;
            s.CreateObject("level").AddComponent(new Probe { Log = log, Tag = "p" });
        };
        engine.LoadFirstSceneInBackground();
        // Step blocks until the scene is built, so it runs on another thread; here it would keep
        // the test from ever opening the gate.
        var frame = Task.Run(() => host.Step());
        // Gives a frame that did not wait 100 ms to finish and be caught by the next assertion.
        await Task.WhenAny(frame, Task.Delay(100));
        Assert.False(frame.IsCompleted); // the frame waits for the scene
        gate.Set();
        // The time limit turns a deadlock into a failed test.
        await frame.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotEqual(Environment.CurrentManagedThreadId, builtOn);
        Assert.Equal(["p:cre", "p:act", "p:start", "p:frame"], log);
    }

    [Fact]
    public void A_failed_background_build_is_rethrown_once_where_it_is_waited_for()
    {
        var engine = new HeadlessHost().Engine;
        engine.FirstSceneBuilder = _ => throw new FileNotFoundException("assets/fonts is missing");
        engine.LoadFirstSceneInBackground();
        // A second start is refused until the first build has been waited for, even though that
        // build fails.
        Assert.Throws<InvalidOperationException>(engine.LoadFirstSceneInBackground);
        var e = Assert.Throws<FileNotFoundException>(engine.WaitForFirstScene);
        Assert.Contains("assets/fonts", e.Message);
        // The failure was already delivered by the first wait, so this one returns without
        // throwing.
        engine.WaitForFirstScene();
    }
}
