/*
 * Checks the procedural figures: their proportions, the poses that clips give them, their
 * attachment points, and how they are drawn. Make builds one animated figure and steps the host
 * once, so that a pose and a mesh exist before a test measures them. Later changes to position,
 * style or clip time likewise need a Step before they are read. The last two tests build their own
 * scenes, to cover the merging of many figures into shared meshes and the copying of a figure from
 * a template.
 */
using System.Numerics;
using Moravel.Engine.Animation;
using Moravel.Engine.Figures;
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.Tests.Figures;

public class ProceduralFigureTests
{
    /// <summary>
    /// Puts an Animator with the given clips and a figure on one object. Tests with a single clip
    /// need not call Play, because the only state starts by itself.
    /// </summary>
    private static (HeadlessHost host, Animator anim, ProceduralFigure figure) Make(FigureStyle style, params AnimationClipInfo[] clips)
    {
        // Fifty frames a second, so a one-second clip advances by 0.02 of its cycle per step.
        var host = new HeadlessHost(frameSeconds: 0.02);
        var o = host.Scene.CreateObject("figure");
        var anim = o.AddComponent<Animator>();
        var controller = new AnimatorController();
        foreach (var c in clips) controller.AddState(c);
        anim.Controller = controller;
        var figure = o.AddComponent<ProceduralFigure>();
        figure.Style = style;
        host.Step();
        return (host, anim, figure);
    }

    private static readonly AnimationClipInfo Walk = new("Walk", 1f, Loop: true, Motion: FigureMotion.Walk);
    private static readonly AnimationClipInfo Die = new("Die", 1.5f, Motion: FigureMotion.Death);

    [Theory]
    [InlineData(FigureBuild.Humanoid, 1.8f)]
    [InlineData(FigureBuild.Humanoid, 2.4f)]
    [InlineData(FigureBuild.Quadruped, 1.2f)]
    public void A_standing_figure_has_its_feet_on_the_floor_and_its_head_on_top(FigureBuild build, float height)
    {
        var (_, _, figure) = Make(new FigureStyle { Build = build, Height = height, Prop = FigureProp.Pistol },
            new AnimationClipInfo("Idle", 2f, Loop: true));
        var bounds = figure.BodyMesh!.Bounds;
        // The tolerance grows with the figure: at a height of 1.8 the lowest point may lie between
        // -0.144 and 0.036.
        Assert.InRange(bounds.Min.Y, -0.08f * height, 0.02f * height);
        var head = figure.GetAttachment("head")!.Position.Y;
        Assert.InRange(head, bounds.Max.Y - 0.25f * height, bounds.Max.Y + 0.05f);
        foreach (var name in ProceduralFigure.AttachmentNames) Assert.NotNull(figure.GetAttachment(name));
        // An unknown name gives null rather than an exception.
        Assert.Null(figure.GetAttachment("tail"));
    }

    [Fact]
    public void The_walk_cycle_swaps_the_leading_foot_every_half_cycle()
    {
        var (host, anim, figure) = Make(FigureStyle.Default, Walk);
        // Computes the bones afresh from the current pose and compares the two knees along Z, the
        // forward axis; a positive result means the left one leads.
        float LeftMinusRight()
        {
            var bones = new Matrix4x4[FigurePose.BoneCount];
            ProceduralFigure.ComputeBones(figure.Rig, figure.CurrentPose, bones);
            return bones[(int)FigureBone.ShinL].Translation.Z - bones[(int)FigureBone.ShinR].Translation.Z;
        }
        anim.Play("Walk", 0.25f); // quarter cycle: left leg forward
        host.Step(10); // past the blend
        // The ten steps moved the clip on by 0.2 s, so it is set back to the quarter before
        // measuring.
        anim.Play("Walk", 0.25f);
        // A fade of zero length leaves no blend with the earlier pose that could blur the
        // measurement.
        anim.CrossFade("Walk", 0f, 0.25f);
        host.Step();
        var first = LeftMinusRight();
        anim.CrossFade("Walk", 0f, 0.75f);
        host.Step();
        var second = LeftMinusRight();
        Assert.True(first > 0.05f, $"left knee leads at a quarter cycle ({first})");
        Assert.True(second < -0.05f, $"right knee leads at three quarters ({second})");
    }

    [Fact]
    public void A_dying_figure_ends_lying_on_the_floor()
    {
        var (host, anim, figure) = Make(FigureStyle.Default, Die);
        // 100 frames make 2 s, past the end of the 1.5 s clip.
        host.Step(100);
        Assert.True(anim.IsClipFinished);
        var head = figure.GetAttachment("head")!.Position.Y;
        Assert.InRange(head, -0.05f, 0.5f);
        Assert.True(figure.BodyMesh!.Bounds.Max.Y < 0.7f, $"lying figure is {figure.BodyMesh.Bounds.Max.Y} tall");
    }

    [Fact]
    public void Attachments_follow_the_object_and_the_muzzle_sits_at_the_gun()
    {
        var (host, _, figure) = Make(new FigureStyle { Prop = FigureProp.SniperRifle },
            new AnimationClipInfo("Aim", 1f, Loop: true, Motion: FigureMotion.Aim));
        figure.Transform.Position = new Vector3(10, 0, 5);
        // The attachments take up the object's new position only when the figure is posed again.
        host.Step();
        var hand = figure.GetAttachment("hand")!.Position;
        var muzzle = figure.GetAttachment("muzzle")!.Position;
        // Measured from the hand, so the object's own offset of 5 along Z cancels out.
        Assert.True(muzzle.Z > hand.Z + 0.5f, "the aimed rifle points forward from the hand");
        Assert.InRange(hand.X, 9.5f, 10.5f);

        figure.Style = figure.Style with { Prop = FigureProp.None };
        host.Step();
        // Without a prop there is no barrel, and the muzzle falls back to the hand.
        Assert.Equal(figure.GetAttachment("hand")!.Position, figure.GetAttachment("muzzle")!.Position);
    }

    [Fact]
    public void Figures_of_a_layer_draw_as_one_lit_mesh_and_one_glowing_mesh()
    {
        var host = new HeadlessHost();
        var glowing = FigureStyle.Default with { Glow = new Color(1, 0.9f, 0.3f) };
        ProceduralFigure Add(FigureStyle style, Vector3 at, bool batched = true)
        {
            var o = host.Scene.CreateObject("figure");
            o.Transform.Position = at;
            // Batched is set before the component joins the object, while the style follows
            // afterwards.
            var f = new ProceduralFigure { Batched = batched };
            o.AddComponent(f);
            f.Style = style;
            return f;
        }
        var a = Add(FigureStyle.Default, Vector3.Zero);
        var b = Add(glowing, new Vector3(5, 0, 0));
        Add(glowing with { Prop = FigureProp.Shotgun }, new Vector3(-5, 0, 0));
        host.Step();
        // Rigs are shared by style value: two separately built but equal styles get the same rig.
        Assert.Same(FigureRig.For(glowing), FigureRig.For(FigureStyle.Default with { Glow = new Color(1, 0.9f, 0.3f) }));
        Assert.Equal(3, host.Engine.Figures.FigureCount);

        var items = new RenderQueue().Collect(host.Engine, new Vector3(0, 2, -10));
        var lit = Assert.Single(items, i => !i.Material.Unlit);
        var glow = Assert.Single(items, i => i.Material.Unlit);
        // The lit mesh is the sum of the three bodies. The third figure was not kept in a
        // variable, so its rig is looked up by an equal style.
        Assert.Equal(a.Rig.Body.VertexCount + b.Rig.Body.VertexCount + FigureRig.For(glowing with { Prop = FigureProp.Shotgun }).Body.VertexCount,
            lit.Mesh.VertexCount);
        Assert.True(lit.CastShadows);
        Assert.False(glow.CastShadows);
        // The outer figures stand at x = -5 and x = 5, so bounds near those values show that the
        // merged vertices already carry each figure's position.
        Assert.InRange(lit.Mesh.Bounds.Min.X, -5.6f, -4.5f); // in world space, spanning the three
        Assert.InRange(lit.Mesh.Bounds.Max.X, 4.5f, 5.6f);

        // One leaves, one draws by itself: the batch shrinks.
        b.SceneObject.SetActive(false);
        var own = Add(FigureStyle.Default, new Vector3(0, 0, 5), batched: false);
        host.Step();
        items = new RenderQueue().Collect(host.Engine, new Vector3(0, 2, -10));
        // Three, less the one switched off; the unbatched figure is not counted.
        Assert.Equal(2, host.Engine.Figures.FigureCount);
        Assert.Contains(items, i => i.Mesh == own.BodyMesh);
        Assert.Equal(2, items.Count(i => !i.Material.Unlit)); // the batch and the figure of its own
    }

    [Fact]
    public void A_copy_of_a_figure_template_poses_its_own_pieces()
    {
        var host = new HeadlessHost();
        var template = host.Engine.Templates.CreateObject("zombie template");
        template.AddComponent<Animator>().Controller = new AnimatorController().AddState(Walk);
        // Unbatched, so that each copy has a body mesh and a Body child of its own to compare.
        var look = new ProceduralFigure { Batched = false };
        template.AddComponent(look);
        look.Style = FigureStyle.Default;
        var a = host.Engine.Resources.Instantiate(template);
        var b = host.Engine.Resources.Instantiate(template);
        host.Step();
        var fa = a.GetComponent<ProceduralFigure>()!;
        var fb = b.GetComponent<ProceduralFigure>()!;
        // A shared mesh would make both copies take the pose of whichever was written last.
        Assert.NotSame(fa.BodyMesh, fb.BodyMesh);
        // Exactly one Body: copying the template must not leave a second set of pieces.
        Assert.Single(a.Children, c => c.Name == "Body");
        // The copy's references lead to its own children and its own animator, not to those of the
        // template.
        Assert.Same(a.FindChild("head")!.Transform, fa.GetAttachment("head"));
        Assert.Same(a.GetComponent<Animator>(), fa.Animator);
    }
}
