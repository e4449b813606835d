/*
 * Gives the UI tests a predictable engine without a window. UiFixture starts a headless host, puts
 * one canvas on it and offers helpers that add boxes, images and buttons, feed input and draw.
 * Draw sends the canvases through RecordingRenderer, whose lists the tests then inspect, with
 * FakeTextMeasurer making text widths simple arithmetic.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;

namespace Moravel.Engine.Tests.UI;

/// <summary>Fixed-width text: every character is 0.5 × size wide, lines are 1.2 × size high.</summary>
public sealed class FakeTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, string font, float size) => new(text.Length * size * 0.5f, size * 1.2f);

    public float LineHeight(string font, float size) => size * 1.2f;
}

/// <summary>Records every draw call.</summary>
public sealed class RecordingRenderer : ICanvasRenderer
{
    /// <summary>
    /// Holds sprites, texts and clips in one sequence, so tests can compare the order across kinds;
    /// the typed lists below keep the full draw data.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<SpriteDraw> Sprites = new();
    public readonly List<TextRunDraw> Texts = new();

    public void PushClip(RectF rect) => Calls.Add($"clip {rect.X},{rect.Y},{rect.Width},{rect.Height}");

    public void PopClip() => Calls.Add("pop");

    public void DrawSprite(in SpriteDraw draw)
    {
        Sprites.Add(draw);
        Calls.Add($"sprite {draw.Rect.X},{draw.Rect.Y},{draw.Rect.Width},{draw.Rect.Height}");
    }

    public void DrawText(in TextRunDraw run)
    {
        Texts.Add(run);
        Calls.Add($"text {run.Text}");
    }
}

/// <summary>A headless engine with one canvas covering an 800 × 600 screen at scale 1.</summary>
public sealed class UiFixture
{
    public static readonly Vector2 Screen = new(800, 600);

    public UiFixture()
    {
        // Must come first: Ui and Engine both read through Host. Measurer is already set, since
        // property initialisers run before the constructor body.
        Host = new HeadlessHost();
        Ui.ScreenSize = Screen;
        Ui.TextMeasurer = Measurer;
        // Leaves the UI's input to the states that tests pass through Input.
        Ui.FollowEngineInput = false;
        var root = Host.Scene.CreateObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Root = Canvas.RectTransform;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public UiSystem Ui => Host.Engine.Ui;
    public Canvas Canvas { get; }
    public RectTransform Root { get; }
    public FakeTextMeasurer Measurer { get; } = new();

    /// <summary>A child rectangle at a screen position (top-left, Y down) with a size, anchored to the parent's top left.</summary>
    public RectTransform Box(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var rt = RectTransform.Create(parent.SceneObject, name);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        // Anchored positions count upward, so y is negated: a box 20 below the parent's top gets
        // -20.
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public Image Panel(RectTransform parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).SceneObject.AddComponent<Image>();

    public Button ButtonAt(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var img = Panel(parent, name, x, y, w, h);
        // The button shares its object with the image, which gives it a visible area.
        return img.SceneObject.AddComponent<Button>();
    }

    public RecordingRenderer Draw()
    {
        // A new recorder for each call, so one frame's draws never add to another's.
        var r = new RecordingRenderer();
        Engine.DrawCanvases(r, Measurer, Screen);
        return r;
    }

    public void Input(float x, float y, bool down, float wheel = 0, string? text = null, UiKeys keys = UiKeys.None) =>
        Ui.ProcessInput(new UiInputState(new Vector2(x, y), down, wheel, text, keys));

    /// <summary>Press at one point, optionally move through points, release at the last.</summary>
    public void Tap(float x, float y)
    {
        // Press and release are two separate input states at the same point, so the UI sees the
        // pointer go down and then up.
        Input(x, y, true);
        Input(x, y, false);
    }
}
