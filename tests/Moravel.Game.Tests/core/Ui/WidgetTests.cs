/*
 * Checks the interface's drawn shapes, its sprites and the widgets assembled from them. The shape
 * and sprite tests work on plain numbers and pixel bytes and need no scene. The others each build
 * a ScreenFixture, hang a widget under its dialog root or load a dialog, and read back sizes,
 * tints and active flags. Sizes that come from layout are valid only after UpdateLayout, so the
 * scroll test calls it before it reads them.
 */
using System.Numerics;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Tests.Core.Ui;

public class WidgetTests
{
    [Theory]
    [InlineData(48, 48, true)]   // the centre
    [InlineData(48, 86, true)]   // just above the lower point
    [InlineData(48, 92, false)]  // below the lower point
    [InlineData(4, 34, false)]   // left of the girdle
    [InlineData(12, 20, false)]  // outside the slanted upper-left edge
    public void Convex_polygons_are_negative_inside_whichever_way_their_corners_run(float x, float y, bool inside)
    {
        // Y grows downwards, so (48, 88) is the lowest corner. For the last row, the edge from
        // (10, 34) to (28, 12) passes x = 21.5 at y = 20, which leaves the point at x = 12
        // outside.
        Vector2[] gem = [new(10, 34), new(28, 12), new(68, 12), new(86, 34), new(48, 88)];
        var p = new Vector2(x, y);
        Assert.Equal(inside, Shapes.ConvexPolygon(p, gem) < 0);
        // Reversing the corners flips the sign of every edge's cross product, so the function must
        // not depend on the winding.
        Assert.Equal(inside, Shapes.ConvexPolygon(p, gem.Reverse().ToArray()) < 0);
    }

    [Fact]
    public void Drawn_icons_are_clear_at_the_corners_and_solid_in_the_middle()
    {
        foreach (var sprite in new[] { UiSprites.Diamond, UiSprites.Coin, UiSprites.Crate, UiSprites.Close, UiSprites.MedKit, UiSprites.Battery })
        {
            var t = sprite.Texture;
            // Pixels are stored row by row with four bytes each, and alpha is the fourth.
            byte Alpha(int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(t.Width - 1, t.Height - 1));
            Assert.Equal(255, Alpha(t.Width / 2, t.Height / 2));
        }
        // The shadow slices into even edges: its middle row is the same across the centre slice.
        var s = UiSprites.Shadow.Texture;
        var row = s.Height / 2;
        var b = (int)UiSprites.ShadowBorder;
        // Column b is the first of the centre slice and Width - b - 1 the last; with a width of 64
        // and a border of 20 they would be 20 and 43. Equal alpha at both ends keeps a stretched
        // edge free of a step.
        Assert.Equal(s.Pixels[(row * s.Width + b) * 4 + 3], s.Pixels[(row * s.Width + s.Width - b - 1) * 4 + 3]);
    }

    [Fact]
    public void Every_item_with_a_balance_has_a_picture_of_its_own_clear_round_its_edges()
    {
        // Negative ids are left out; every other currency id needs a picture, so adding one to the
        // enum without drawing it fails here.
        var items = Enum.GetValues<Moravel.Game.Economy.CurrencyId>().Where(id => id >= 0).ToList();
        var pictures = items.Select(UiSprites.ForCurrency).ToList();
        // Crate is refused for every item, and the distinct count below also catches two items
        // that share one sprite.
        Assert.DoesNotContain(UiSprites.Crate, pictures);
        Assert.Equal(items.Count, pictures.Distinct().Count());
        foreach (var (id, sprite) in items.Zip(pictures))
        {
            var t = sprite.Texture;
            byte Alpha(int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];
            // One index walks the rows and the columns, which relies on the pictures being square.
            for (var i = 0; i < t.Width; i++)
            {
                Assert.True(Alpha(i, 0) == 0 && Alpha(i, t.Height - 1) == 0, $"{id}: the picture touches its top or bottom edge");
                Assert.True(Alpha(0, i) == 0 && Alpha(t.Width - 1, i) == 0, $"{id}: the picture touches its left or right edge");
            }
            // Only fully opaque pixels count, and they must cover more than a sixth of the
            // picture: above 1536 for one of 96 × 96. This catches pictures that are blank or too
            // faint.
            var solid = Enumerable.Range(0, t.Width * t.Height).Count(i => t.Pixels[i * 4 + 3] == 255);
            Assert.True(solid > t.Width * t.Height / 6, $"{id}: only {solid} solid pixels");
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void The_scroll_thumb_follows_the_list_and_hides_while_everything_fits(float position, float expectedShareDown)
    {
        var f = new ScreenFixture();
        var panel = UiKit.Panel(f.Screens.DialogsRoot!, new Vector2(UiKit.PanelWidth, 1000));
        var insets = new Vector4(20, 20, 40, 140);
        var (scroll, content) = UiKit.ScrollList(panel.SceneObject, insets, 0);
        var indicator = ScrollIndicator.Create(scroll, insets, 8);
        // Forty rows of 100 with no spacing make 4000, against a view of 1000 - 20 - 140 = 840.
        // The thumb should thus take about 0.21 of the track, inside the range checked below.
        for (var i = 0; i < 40; i++) GeneralSpaceCell.Create(content.SceneObject).Setup(100);
        // The scroll position and the thumb both depend on the heights computed here, so the
        // layout must run before either is set.
        f.Engine.Ui.UpdateLayout();
        scroll.VerticalNormalizedPosition = position;
        indicator.Follow();

        var track = RectTransform.Of(indicator.SceneObject).Rect.Height;
        var thumb = indicator.thumb!;
        Assert.True(thumb.SceneObject.ActiveSelf);
        Assert.InRange(thumb.SizeDelta.Y, track * 0.15f, track * 0.25f); // 840 of 4000 in view
        // The thumb's Y falls below zero as it moves down, hence the minus sign. Dividing by the
        // track left free by the thumb gives 0 at the top and 1 at the bottom, the reverse of the
        // scroll position.
        var down = -thumb.AnchoredPosition.Y / (track - thumb.SizeDelta.Y);
        Assert.Equal(expectedShareDown, down, 0.01f);

        // Three rows of 100 remain, well under the view's 840, so there is nothing left to scroll.
        // The children are copied to an array first because the loop destroys them.
        foreach (var row in content.SceneObject.Children.ToArray()[3..]) row.Destroy();
        f.Host.Step();
        f.Engine.Ui.UpdateLayout();
        indicator.Follow();
        Assert.False(thumb.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_message_dialog_makes_room_for_an_icon_and_gives_it_back()
    {
        var f = new ScreenFixture();
        var d = Moravel.Game.Core.Ui.Loading.ResourcesUtil.LoadGUI<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>(f.Screens)!;
        var panel = RectTransform.Of(d.SceneObject.Children[0]);
        var glow = d.iconImage!.SceneObject.Parent!.Children.Single(c => c.Name == "IconGlow");
        d.Setup(UiSprites.Diamond, "T", "D", "OK", null);
        Assert.Equal(Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC.IconPanelHeight, panel.SizeDelta.Y);
        Assert.True(glow.ActiveSelf);
        // The same dialog is set up again without an icon, so this overload has to undo the taller
        // panel and the glow that the first call left.
        d.Setup("T", "D", "OK", null);
        Assert.Equal(Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC.PanelHeight, panel.SizeDelta.Y);
        Assert.False(glow.ActiveSelf);
    }

    [Theory]
    [InlineData(ButtonStyle.Primary)]
    [InlineData(ButtonStyle.Dark)]
    public void Button_states_tint_the_face_and_leave_the_lip(ButtonStyle style)
    {
        var f = new ScreenFixture();
        var (button, _) = UiKit.PillButton(f.Screens.DialogsRoot!, "B", style, Vector2.Zero, 300);
        // The parts are found by name and Single throws if one is missing or doubled, so renaming
        // Face or Lip in UiKit breaks this test.
        var face = button.SceneObject.Children.Single(c => c.Name == "Face").GetComponent<Image>()!;
        var lip = button.SceneObject.Children.Single(c => c.Name == "Lip").GetComponent<Image>()!;
        Assert.Same(face, button.TargetGraphic);
        // The state tint goes to the button's TargetGraphic only, which is the face; the lip stays
        // white throughout.
        button.Interactable = false;
        Assert.Equal(UiKit.DisabledTint, face.StateTint);
        Assert.Equal(1f, face.StateTint.A); // opaque: the lip must not show through a disabled face
        Assert.Equal(Moravel.Engine.Color.White, lip.StateTint);
        button.Interactable = true;
        Assert.Equal(Moravel.Engine.Color.White, face.StateTint);
    }
}
