/*
 * Checks which map points show the live-event marker while an event theme runs, and that none do
 * without one. Events builds a controller on a fixed clock, and EventMapGame passes the map's
 * event questions on to it, so MapFixture points get their answers from the real selection code.
 * The clock has to be set and UpdateCurrentEvent run before the points are stepped, because
 * marker, icon and horde follow from the event current at that hour.
 */
using System.Numerics;
using Moravel.Engine.Rendering;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Util;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that share random state do
/// not disturb each other.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class LiveEventMarkerTests
{
    /// <summary>A map whose live event shows at the points the real point test picks.</summary>
    private sealed class EventMapGame(FixedServerClock clock, LiveEventsController? events) : StandaloneMapGame(clock)
    {
        public override bool IsEventActiveForPoiId(int poiId, PoiType poiType) => events?.IsEventActiveForPoiId(poiId, poiType) == true;
        public override Sprite? LiveEventIcon => events?.GetCurrentLiveEvent()?.Theme.mainEventIconSprite;
        public override string? LiveEventZombiePath => events?.GetLiveEventZombiePath();
    }

    private static LiveEventsController Events(FixedServerClock clock)
    {
        // The controller lives in a headless scene of its own, apart from the fixture's, and is
        // reached only through EventMapGame.
        var o = new Moravel.Engine.Hosting.HeadlessHost().Scene.CreateObject("LiveEvents");
        var events = o.AddComponent<LiveEventsController>();
        events.clock = clock;
        events.EnsureCreated();
        events.UpdateCurrentEvent();
        return events;
    }

    [Fact]
    public void A_point_that_carries_the_event_shows_the_theme_icon_and_its_horde_holds_event_zombies()
    {
        long now = TimeUtil.GetUnixTime(new DateTime(2024, 10, 25, 15, 0, 0, DateTimeKind.Utc));
        var clock = new FixedServerClock(now);
        var events = Events(clock);
        int hours = (int)(now / 3600);
        // Repeats the draw that decides whether an id carries the event: seed id plus hour number,
        // hit on 0 out of 0 to 2. Here the hour is 480519, so id 7000 is seeded with 487519.
        // Changing the seed or the odds in the controller breaks this search.
        int marked = Enumerable.Range(7000, 100).First(i => new MTRandom(i + hours).Next(0, 3) == 0);
        int plain = Enumerable.Range(7000, 100).First(i => new MTRandom(i + hours).Next(0, 3) != 0);

        var f = new MapFixture(now, c => new EventMapGame(c, events));
        f.Camera.Transform.LookAt(new Vector3(0, 0, 60));
        var on = f.Point(PoiType.TwoWaves, new Vector3(-5, 0, 60), marked);
        var off = f.Point(PoiType.TwoWaves, new Vector3(5, 0, 60), plain);
        // Same id as the marked point, so only the kind can keep the icon off.
        var boss = f.Point(PoiType.Boss, new Vector3(0, 0, 70), marked);
        f.Host.Step(10);

        Assert.True(on.root!.eventIcon.ActiveSelf);
        Assert.Same(LiveEventArt.IconFor(LiveEventsController.LiveEventThemeType.Halloween).Texture, on.root.eventIconImage.Material!.MainTexture);
        Assert.Equal(ZombieType.LiveEvent, on.hordeConfig!.zombieTypes[0]);
        Assert.Equal("Zombies/Prefabs/LiveEvent/Halloween/0", f.Zombies.TemplateResPathForZombieType(ZombieType.LiveEvent, 0));
        Assert.False(off.root!.eventIcon.ActiveSelf);
        Assert.DoesNotContain(ZombieType.LiveEvent, off.hordeConfig!.zombieTypes);
        Assert.False(boss.root!.eventIcon.ActiveSelf);
    }

    [Fact]
    public void Without_a_running_event_no_point_shows_the_icon()
    {
        long now = TimeUtil.GetUnixTime(new DateTime(2024, 11, 10, 15, 0, 0, DateTimeKind.Utc));
        var clock = new FixedServerClock(now);
        var f = new MapFixture(now, c => new EventMapGame(c, Events(clock)));
        f.Camera.Transform.LookAt(new Vector3(0, 0, 60));
        var points = Enumerable.Range(7000, 12).Select(i => f.Point(PoiType.ThreeWaves, new Vector3(i - 7006, 0, 60), i)).ToList();
        f.Host.Step(10);
        Assert.All(points, p => Assert.False(p.root!.eventIcon.ActiveSelf));
    }
}
