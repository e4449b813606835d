/*
 * Builds a scrolling list once in Setup and then, by mode, times a frame or a complete layout pass
 * over it. At rest and while scrolling, Run calls Frame, which feeds the pointer to the interface
 * and then draws; in Relayout mode it neither routes nor draws. The renderer and measurer nested
 * here do almost no work of their own, so the figures reflect the interface code, and the roster
 * benchmark uses them too.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;

namespace Moravel.Bench.UI;

/// <summary>
/// One user-interface frame of a screen of 300 widgets: a scroll view with 100 cells (background, label,
/// button), laid out once; each frame routes the pointer and draws to a counting renderer. With
/// <see cref="UiListMode.Scrolling"/> a drag moves the list every frame, so every rectangle is recomputed;
/// with <see cref="UiListMode.Relayout"/> each operation rebuilds the whole list's layout from scratch.
/// </summary>
public sealed class UiListBenchmark(UiListMode mode) : IBenchmark
{
    public const int Cells = 100;

    private HeadlessHost _host = null!;
    private readonly CountingRenderer _renderer = new();
    private readonly FixedWidthMeasurer _measurer = new();
    private static readonly Vector2 Screen = new(1080, 1920);
    /// <summary>
    /// Counts the frames, with the one Setup draws, and sets the pointer's place in the drag.
    /// </summary>
    private int _frame;

    /// <summary>
    /// The list's root, kept so that Relayout can rebuild everything below it.
    /// </summary>
    private RectTransform _content = null!;

    public string Name => mode switch
    {
        UiListMode.Scrolling => "ui-list-scroll",
        UiListMode.Relayout => "ui-list-relayout",
        _ => "ui-list",
    };

    public string Description => mode switch
    {
        UiListMode.Scrolling => $"one frame of a {Cells * 3}-widget list dragged every frame: route, re-place, cull, draw (target < 1 ms)",
        UiListMode.Relayout => $"a full layout rebuild of the {Cells * 3}-widget list (text measured from scratch)",
        _ => $"one frame of a {Cells * 3}-widget list at rest: route, draw, cull (target < 1 ms)",
    };

    public void Setup()
    {
        _host = new HeadlessHost();
        var ui = _host.Engine.Ui;
        // The pointer comes only from the ProcessInput calls in Frame, so the engine's own input
        // must not take part.
        ui.FollowEngineInput = false;
        ui.ScreenSize = Screen;
        ui.TextMeasurer = _measurer;
        var canvas = _host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var root = canvas.RectTransform;

        var view = RectTransform.Create(root.SceneObject, "Scroll");
        view.Stretch();
        view.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Without inertia the list moves only as far as the pointer does, so the frames of a drag
        // stay alike.
        scroll.Inertia = false;
        var content = RectTransform.Create(view.SceneObject, "Content");
        // Anchored across the top edge with its pivot there, so the content takes the view's width
        // and grows downwards as cells are added.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 8;
        list.Padding = new RectOffset(16, 16, 16, 16);
        list.ChildForceExpandHeight = false;
        // The fitter takes the height from the cells: 100 × 120, 99 gaps of 8 and 32 of padding
        // make 12,824, far more than the 1920 of the screen, so there is much to cull.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view;
        _content = content;

        for (var i = 0; i < Cells; i++)
        {
            var cell = RectTransform.Create(content.SceneObject, "Cell" + i);
            cell.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 120;
            var bg = cell.SceneObject.AddComponent<Image>();
            bg.CornerRadius = 12;
            var row = cell.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.Padding = new RectOffset(20, 20, 10, 10);
            row.Spacing = 12;
            row.ChildAlignment = TextAnchor.MiddleLeft;
            row.ChildForceExpandHeight = false;

            var label = RectTransform.Create(cell.SceneObject, "Label");
            // The label takes the width that the fixed-size button leaves.
            label.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
            var text = label.SceneObject.AddComponent<Text>();
            text.FontSize = 32;
            // The tags make the text more than one plain run, and the index varies it from cell to
            // cell.
            text.Value = $"Soldier <b>#{i}</b> <color=#FFCC00>level {i % 30}</color>";

            var button = RectTransform.Create(cell.SceneObject, "Button");
            var le = button.SceneObject.AddComponent<LayoutElement>();
            le.PreferredWidth = 200;
            le.PreferredHeight = 90;
            button.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.2f);
            button.SceneObject.AddComponent<Button>();
        }
        // First frame lays everything out.
        Frame();
    }

    public void Run()
    {
        if (mode == UiListMode.Relayout)
        {
            // A new measurer drops every cached text layout.
            _host.Engine.Ui.TextMeasurer = new FixedWidthMeasurer();
            LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
        }
        else
        {
            Frame();
        }
    }

    /// <summary>
    /// One frame, also used by Setup for the first layout. Input goes first, so that the drawing
    /// shows the list where this frame's pointer has moved it.
    /// </summary>
    private void Frame()
    {
        var ui = _host.Engine.Ui;
        if (mode == UiListMode.Scrolling)
        {
            // A slow drag up and down the list: the press is held, the pointer moves every frame.
            var y = 1500 - (_frame % 200) * 5f;
            // The pointer moves 5 units a frame, from 1500 down to 505 at frame 199, and is back
            // at 1500 on frame 200 with the press still held. One press thus lasts the whole
            // benchmark.
            ui.ProcessInput(new UiInputState(new Vector2(540, y), true));
        }
        else
        {
            // At rest the pointer hovers at one point without a press, so it is still routed but
            // moves nothing.
            ui.ProcessInput(new UiInputState(new Vector2(540, 900), false));
        }
        _frame++;
        _host.Engine.DrawCanvases(_renderer, _measurer, Screen);
    }

    /// <summary>
    /// Takes the place of real drawing: each call costs one increment, so the timing covers working
    /// out what to draw and not painting it.
    /// </summary>
    internal sealed class CountingRenderer : ICanvasRenderer
    {
        public long Calls;

        public void PushClip(RectF rect) => Calls++;

        public void PopClip() => Calls++;

        public void DrawSprite(in SpriteDraw draw) => Calls++;

        public void DrawText(in TextRunDraw run) => Calls++;
    }

    internal sealed class FixedWidthMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, string font, float size) => new(text.Length * size * 0.5f, size * 1.2f);

        public float LineHeight(string font, float size) => size * 1.2f;
    }
}

/// <summary>What a <see cref="UiListBenchmark"/> operation does.</summary>
public enum UiListMode
{
    /// <summary>
    /// Name and Description reach this through their default arms, so a new mode would report
    /// itself as the list at rest until it gets arms of its own.
    /// </summary>
    AtRest,
    Scrolling,
    Relayout,
}
