/*
 * Measures the work of one frame for a crowd of animated figures in a windowless scene. Setup
 * fills a list that pairs each Animator with the ProceduralFigure on the same object, and Run
 * walks that list, advancing the animator before posing the figure. The skinned flag adds a read
 * of the body mesh to each pose and changes the reported name and description.
 */
using System.Numerics;
using Moravel.Engine.Animation;
using Moravel.Engine.Figures;
using Moravel.Engine.Hosting;

namespace Moravel.Bench.Battle;

/// <summary>
/// 60 animated figures advanced and posed for one frame: the animator update, the joints and attachments (what a
/// headless battle runs), and with <c>skinned</c> also the meshes the window host draws.
/// </summary>
public sealed class FigurePoseBenchmark(bool skinned) : IBenchmark
{
    public const int Figures = 60;

    private readonly List<(Animator Anim, ProceduralFigure Figure)> _figures = new();
    private HeadlessHost _host = null!;

    public string Name => skinned ? "figures-60-drawn" : "figures-60";

    public string Description => skinned
        ? $"one frame of {Figures} animated figures posed and their meshes rebuilt for drawing"
        : $"one frame of {Figures} animated figures: animator update, joints and attachments (part of a battle frame)";

    public void Setup()
    {
        _host = new HeadlessHost(frameSeconds: 1.0 / 60.0);
        var walk = new AnimationClipInfo("Walk", 1.1f, Loop: true, Motion: FigureMotion.Walk);
        var strike = new AnimationClipInfo("Attack", 1.2f, 0.5f, Motion: FigureMotion.Strike);
        var controller = new AnimatorController().AddState(walk).AddState(strike).AfterEnd("Attack", "Walk");
        FigureStyle[] styles =
        [
            new() { Hunch = 0.4f, ArmsReach = 0.8f, Gear = FigureGear.Torn },
            new() { Height = 2.3f, Bulk = 1.7f, Gear = FigureGear.Spikes },
            new() { Build = FigureBuild.Quadruped, Height = 1.2f },
            new() { Prop = FigureProp.AssaultRifle, Headwear = FigureHeadwear.Helmet, Gear = FigureGear.Vest | FigureGear.Backpack },
        ];
        for (var i = 0; i < Figures; i++)
        {
            var o = _host.Scene.CreateObject("figure" + i);
            // Rows of ten by integer division: figure 23 stands at (3, 0, 2).
            o.Transform.Position = new Vector3(i % 10, 0, i / 10);
            var anim = o.AddComponent<Animator>();
            anim.Controller = controller;
            // Head starts of 0 to 4.13 s (59 × 0.07) spread the figures over different phases of
            // the walk.
            anim.Update(i * 0.07f);
            var f = o.AddComponent<ProceduralFigure>();
            f.Style = styles[i % styles.Length];
            _figures.Add((anim, f));
        }
    }

    public void Run()
    {
        foreach (var (anim, figure) in _figures)
        {
            anim.Update(1f / 60f);
            // Only a walking figure is sent into the attack, so a strike under way is not
            // restarted; the controller's AfterEnd rule leads back to Walk.
            if (anim.CurrentState == "Walk" && anim.NormalizedTime > 3f) anim.Play("Attack");
            figure.ApplyPose();
            // The value is dropped; the property is read for the mesh work behind it, after
            // ApplyPose has set this frame's pose.
            if (skinned) _ = figure.BodyMesh;
        }
    }
}
