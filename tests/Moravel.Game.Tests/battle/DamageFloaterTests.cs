/*
 * Checks the damage numbers that float up over a hit, from the pure curves for height and opacity
 * to a whole battle scene. DamageFloaterPool.Show projects a world point through the camera, then
 * joins a running number of the same target, reuses a finished floater or adds one, up to
 * MaxFloaters. The pool tests run on a bare headless canvas and the last one on a built battle.
 * Time advances by host steps, sixty to the second, and a number lives for two seconds.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Battle;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Battle;

public sealed class DamageFloaterTests
{
    /// <summary>
    /// The rise is 125 units a second and stops at 250: after 1/6 s it is 125 / 6 = 20.833. Opacity
    /// climbs to 1 over the first third of a second and is back at 0 after two. The fade is not a
    /// straight line, as half way in it stands at 0.5176.
    /// </summary>
    [Theory]
    // Seconds in, then how far it has risen and how opaque it is.
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(1.0 / 6, 20.833, 0.5176)]
    [InlineData(1.0 / 3, 41.667, 1.0)]
    [InlineData(1.0, 125.0, 1.0)]
    [InlineData(1.9, 237.5, 0.3129)]
    [InlineData(2.0, 250.0, 0.0)]
    [InlineData(3.0, 250.0, 0.0)]
    public void A_number_rises_evenly_and_fades_in_then_out(double t, double rise, double alpha)
    {
        Assert.Equal((float)rise, DamageFloater.RiseAt((float)t), 2);
        Assert.Equal((float)alpha, DamageFloater.AlphaAt((float)t), 3);
    }

    /// <summary>
    /// Across, the value is (0.25 - 0.5) * 1080 = -270, and up it is a quarter of 1920, 480. In AR
    /// mode the number is centred across, and a hit on the player is put at the fixed height -300.
    /// </summary>
    [Theory]
    [InlineData(false, false, -270f, 480f)]
    [InlineData(true, false, 0f, 480f)]
    [InlineData(true, true, 0f, -300f)]
    public void A_number_starts_where_the_hit_stands_on_the_canvas(bool arMode, bool didAttackPlayer, float x, float y) =>
        Assert.Equal(new Vector2(x, y),
            DamageFloater.CanvasPosition(new Vector3(0.25f, 0.25f, 5f), new Vector2(1080, 1920), new Vector2(0.5f, 0.5f), arMode, didAttackPlayer));

    /// <summary>
    /// Builds the least a pool needs: a screen size, a camera and a stretched canvas with the pool
    /// on a child that fills it. The caller steps the returned host to make time pass.
    /// </summary>
    private static (HeadlessHost Host, DamageFloaterPool Pool, Camera Camera) Canvas()
    {
        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        var camera = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        // The camera looks along positive z, so a point at z = 4 lies nine units ahead of it and
        // one at z = -9 lies behind.
        camera.Transform.Position = new Vector3(0, 2, -5);
        var overlay = host.Scene.CreateObject("Overlay");
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent<Canvas>();
        var rt = RectTransform.Create(overlay, "Numbers");
        rt.Stretch();
        return (host, rt.SceneObject.AddComponent<DamageFloaterPool>(), camera);
    }

    [Fact]
    public void Hits_in_one_place_never_print_over_each_other_they_join_or_move_clear()
    {
        var (host, pool, camera) = Canvas();
        // The pool only needs to tell targets apart, so plain objects can stand for zombies.
        object zombie = new(), other = new();
        var at = new Vector3(0, 1, 4);
        var first = pool.Show(camera, at, 7, false, zombie)!;
        // The same zombie hit again at once: one number, the sum.
        Assert.Same(first, pool.Show(camera, at, 3, false, zombie));
        Assert.Equal("-10", first.floaterLabel!.Value);

        // Its neighbour hit in the same place, and the first zombie once its number has aged: numbers of their own, below.
        var beside = pool.Show(camera, at, 3, false, other)!;
        // Forty steps are two thirds of a second: the first number is still running, but too old
        // for another hit to be added to it.
        host.Step(40);
        var later = pool.Show(camera, at, 1, false, zombie)!;
        Assert.Equal(["-10", "-3", "-1"], new[] { first, beside, later }.Select(f => f.floaterLabel!.Value));
        var running = pool.Floaters.Where(f => f.IsRunning).ToList();
        Assert.Equal(3, running.Count);
        // Widths depend on the damage shown, so each pair is tested with the width of its own
        // numbers, and in both orders.
        foreach (var a in running)
            foreach (var b in running.Where(b => b != a))
                Assert.False(DamageFloaterPool.Overlap(a.CurrentPosition, DamageFloaterPool.Width(a.damage), b.CurrentPosition, DamageFloaterPool.Width(b.damage)),
                    $"{a.floaterLabel!.Value} covers {b.floaterLabel!.Value}");
        Assert.True(beside.startPosition.Y < first.startPosition.Y, "the later number stands below");
    }

    [Fact]
    public void A_finished_number_leaves_the_screen_and_is_handed_out_again()
    {
        var (host, pool, camera) = Canvas();
        var first = pool.Show(camera, new Vector3(0, 1, 4), 37, false)!;
        Assert.Equal("-37", first.floaterLabel!.Value);
        var start = first.startPosition;
        host.Step(60);
        Assert.True(first.IsRunning);
        // Sixty steps are one second, hence 125 units up; precision 0 compares to the nearest
        // whole unit.
        Assert.Equal(start.Y + 125f, RectTransform.Of(first.SceneObject).AnchoredPosition.Y, 0);
        // This makes 121 steps in all, one past the two seconds a number lives.
        host.Step(61);
        Assert.False(first.IsRunning);
        Assert.False(first.SceneObject.ActiveSelf);

        var again = pool.Show(camera, new Vector3(1, 1, 4), 37, true);
        Assert.Same(first, again);
        Assert.True(first.SceneObject.ActiveSelf);
        // Still one floater in the pool, so the second hit took over the finished one and no new
        // object was made.
        Assert.Single(pool.Floaters);
        // The same amount shows the same text, built once.
        Assert.Same(DamageFloater.DamageText(37), first.floaterLabel.Value);

        // Behind the camera or less than a point: nothing.
        Assert.Null(pool.Show(camera, new Vector3(0, 1, -9), 10, false));
        Assert.Null(pool.Show(camera, new Vector3(0, 1, 4), 0, false));

        // A grenade into a crowd: beyond the pool's size the oldest numbers give way.
        for (int i = 0; i < DamageFloaterPool.MaxFloaters + 6; i++) pool.Show(camera, new Vector3(0, 1, 4), 5 + i, false);
        // These hits name no target, so each asks for a number of its own. Both counts equal the
        // limit, which means that calls past it took over running floaters.
        Assert.Equal(DamageFloaterPool.MaxFloaters, pool.Floaters.Count);
        Assert.Equal(DamageFloaterPool.MaxFloaters, pool.RunningCount);
    }

    [Fact]
    public void Hits_on_zombies_soldiers_and_props_float_their_numbers()
    {
        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        var battle = BattleScene.Build(host.Scene, PoiType.RandomEncounter, night: false, new SeededRandom(7), fight: true);
        host.Step(2);
        var view = (BattleHudScreen)battle.Controller.battleControllerHud!.view!;
        var pool = view.DamageNumbers!;
        var soldier = battle.Scene.friendlySoldiers[0];
        var zombie = battle.Scene.SpawnEnemy(ZombieType.Civilian, new Vector3(0, 0, 8), false);
        // With 500 health the zombie survives the hit of 42, so the full amount is shown.
        zombie.maxHealth = zombie.currentHealth = 500;
        battle.Scene.SpawnSkillObject(soldier, new Vector3(0, 0, 6), Vector3.UnitZ, new FriendlySoldierSkill(FriendlySoldierSkillType.Barrier, 2));
        var barrier = battle.Scene.spawnedFriendlyProps.Single();
        // Clears whatever the first steps of the battle may have shown, so the counts below start
        // at zero.
        pool.HideAll();

        zombie.OnHit(42, 1, soldier, false, false);
        Assert.Equal(1, pool.RunningCount);
        // Starting from exactly 100 lets the expected number be worked out as 100 minus the health
        // left.
        soldier.soldierConfig!.health = 100;
        soldier.OnHit(12, false);
        float barrierHealth = barrier.currentHealth;
        barrier.OnHit(30, false);
        var texts = pool.Floaters.Where(f => f.IsRunning).Select(f => f.floaterLabel!.Value).ToList();
        // A soldier's or a prop's number is what its health lost (after its defences, health kept whole).
        Assert.Equal($"-42,-{100 - soldier.soldierConfig.health},-{MathF.Round(barrierHealth - barrier.currentHealth)}", string.Join(",", texts));
        // Numbers over the squad's side take its red; the zombie's stay pale.
        var colours = pool.Floaters.Where(f => f.IsRunning).Select(f => f.floaterLabel!.Color.R - f.floaterLabel.Color.G).ToList();
        Assert.True(colours[0] < 0.2f && colours[1] > 0.4f && colours[2] > 0.4f);

        // A new battle starts with a clear screen.
        battle.Controller.battleControllerHud.Setup(battle.Controller);
        Assert.Equal(0, pool.RunningCount);
    }
}
