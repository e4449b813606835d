using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Ui.Screens;

/// <summary>
/// A screen that is one centred panel over the others, answered by its own buttons: the panel is built once, on
/// first need (when the screen is created or about to appear). No banner stands under it and, unless the screen
/// says otherwise, a tap on the backdrop does not close it; what the back key does each screen says itself.
/// </summary>
public abstract class ModalPanelVC : ViewController
{
    /// <summary>Height of the bottom row of answers above the panel's lower edge.</summary>
    public const float AnswerRowBottom = 40;

    /// <summary>Width of the wide answer over the bottom row.</summary>
    public const float WideAnswerWidth = 560;

    /// <summary>Width of each of the two answers of the bottom row.</summary>
    public const float RowAnswerWidth = 270;

    private RectTransform? _panel;
    private bool _answered;

    /// <summary>The panel's size, read once when it is built.</summary>
    protected abstract Vector2 PanelSize { get; }

    /// <summary>Fills the freshly made panel (frame, face and title band are there already).</summary>
    protected abstract void BuildPanel(SceneObject panel);

    /// <summary>Whether the screen has given its answer through <see cref="CloseWithAnswer"/>.</summary>
    protected bool Answered => _answered;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsurePanel();
    }

    /// <summary>Builds the panel if it is not there yet; screens write their texts after calling this.</summary>
    public override void OnWillAppear(bool newlyPresented) => EnsurePanel();

    public override bool HasBannerAd() => false;

    public override bool CanBeClosedByBackground() => false;

    /// <summary>Builds the panel once.</summary>
    protected void EnsurePanel()
    {
        if (_panel != null) return;
        _panel = UiKit.Panel(SceneObject, PanelSize);
        BuildPanel(_panel.SceneObject);
    }

    /// <summary>
    /// Closes the panel with its answer: the first call plays the click, takes the screen off the stack wherever it
    /// stands and returns true, so the caller passes the answer on; every later call does nothing and returns false.
    /// </summary>
    protected bool CloseWithAnswer()
    {
        if (_answered) return false;
        _answered = true;
        gameController?.PlayClick();
        gameController?.NavigationController?.Dismiss(this);
        return true;
    }

    /// <summary>
    /// Loads screen <typeparamref name="T"/>, lets <paramref name="setup"/> hand it what it answers to and presents
    /// it over everything; null when the screen cannot be loaded or there is no navigation to show it in.
    /// </summary>
    protected static T? Present<T>(IScreenHost host, bool animated, Action<T> setup) where T : ModalPanelVC
    {
        var vc = ResourcesUtil.LoadGUI<T>(host);
        if (vc == null || host.NavigationController == null) return null;
        setup(vc);
        host.NavigationController.PresentViewController(vc, animated, 0);
        return vc;
    }

    /// <summary>A pill button of the panel, its bottom centre at <paramref name="position"/>, calling <paramref name="pressed"/>.</summary>
    protected static (Button Button, Text Caption) Answer(SceneObject panel, string name, ButtonStyle style, Vector2 position, float width, Action pressed)
    {
        var (button, caption) = UiKit.PillButton(panel, name, style, position, width);
        button.OnClick.AddListener(pressed);
        return (button, caption);
    }

    /// <summary>The wide main answer, standing over the bottom row.</summary>
    protected static (Button Button, Text Caption) WideAnswer(SceneObject panel, string name, Action pressed) =>
        Answer(panel, name, ButtonStyle.Primary, new Vector2(0, AnswerRowBottom + UiKit.ButtonHeight + 24), WideAnswerWidth, pressed);

    /// <summary>One of the two answers of the bottom row: the left or the right half.</summary>
    protected static (Button Button, Text Caption) RowAnswer(SceneObject panel, string name, ButtonStyle style, bool right, Action pressed) =>
        Answer(panel, name, style, new Vector2(right ? 145 : -145, AnswerRowBottom), RowAnswerWidth, pressed);
}
