using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Social.Screens;

/// <summary>
/// A social screen built round one scrolling list of rows: a panel with its title and close button, the list and,
/// where the screen has one, a search field. The list does not scroll while the screen grows in; a newly presented
/// screen starts at the top of its list, shows what it has and asks for its data; the list is refreshed once the
/// screen stands, and its rows are destroyed when the screen leaves the stack. The screen rises while its search
/// field is being typed in. Closing reports "&lt;name&gt;Closed" and the first showing "&lt;name&gt;Opened".
/// </summary>
public abstract class SocialListVC<TCell> : ViewController where TCell : Component
{
    /// <summary>How far the screen rises while its search field has the keyboard.</summary>
    public const int SearchRise = 100;

    public Text? titleLabel;
    public Button? closeButton;
    public ScrollRect? scrollRect;
    public RectTransform? contentPanel;
    public SceneObject? loadingSpinner;

    /// <summary>The rows shown, in list order.</summary>
    public readonly List<TCell> cells = new();

    private SceneObject? _panel;

    protected GameController? Game => gameController as GameController;

    /// <summary>The screen's name in the analytics events.</summary>
    protected abstract string ScreenName { get; }

    /// <summary>The search field, on the screens that have one.</summary>
    protected virtual InputField? SearchField => null;

    /// <summary>Makes the screen's view: calls <see cref="BuildPanel"/> first, then adds the list and the rest.</summary>
    protected abstract void BuildView();

    /// <summary>Writes the texts of the view in the current language, each time the screen is about to appear.</summary>
    protected abstract void SetTexts();

    /// <summary>Shows the rows for what the screen holds now.</summary>
    public abstract void RefreshDisplay();

    /// <summary>Asks for the list's data when the screen is newly presented (after it showed what it had).</summary>
    protected virtual void LoadList() { }

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        scrollRect!.Enabled = false;
        SetTexts();
        if (!newlyPresented) return;
        scrollRect.VerticalNormalizedPosition = 1;
        RefreshDisplay();
        LoadList();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        scrollRect!.Enabled = true;
        if (newlyPresented) Game?.analyticsController?.Track(ScreenName + "Opened");
        RefreshDisplay();
    }

    public override void OnWillDisappear(bool popped)
    {
        if (popped) DestroyRows();
    }

    protected override void OnFrame()
    {
        rootOffset = SearchField?.IsFocused == true ? SearchRise : 0;
        base.OnFrame();
    }

    public override void OnCloseButtonPressed()
    {
        SearchField?.DeactivateInputField();
        Game?.analyticsController?.Track(ScreenName + "Closed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>Destroys every row of the list.</summary>
    protected void DestroyRows()
    {
        foreach (var cell in cells) cell.SceneObject.Destroy();
        cells.Clear();
    }

    /// <summary>Builds the view once.</summary>
    protected void EnsureView()
    {
        if (_panel == null) BuildView();
    }

    /// <summary>
    /// The screen's panel, <paramref name="height"/> tall, with its title and close button; the controls take the
    /// tint of their state once the screen has grown in.
    /// </summary>
    protected SceneObject BuildPanel(float height)
    {
        var (p, title, close) = SocialUi.Panel(SceneObject, height, OnCloseButtonPressed);
        SceneObject.AddComponent<RetintWhenUsable>();
        titleLabel = title;
        closeButton = close;
        _panel = p;
        return p;
    }
}
