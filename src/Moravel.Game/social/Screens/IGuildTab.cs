using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Social.Screens;

/// <summary>
/// The content of one tab of the guild screen (<see cref="GuildsVC"/>). The screen makes one per tab when it is
/// created (see <see cref="GuildsVC.CreateTab"/>), calls <see cref="Build"/> once with the tab's own content node,
/// shows that node only while the tab is selected and calls the hooks below. A tab keeps its own rows and data; it
/// reaches the guild state, the backends and the screen stack through <see cref="GuildsVC.Game"/>.
/// </summary>
public interface IGuildTab
{
    /// <summary>The white picture of the tab's button (tinted by the screen: bright when selected, dim otherwise).</summary>
    Sprite Icon { get; }

    /// <summary>Makes the tab's widgets under <paramref name="content"/>, which fills the screen below the tab strip.</summary>
    void Build(GuildsVC screen, SceneObject content);

    /// <summary>Sets the tab's fixed texts; called each time the screen is about to appear.</summary>
    void SetTexts();

    /// <summary>Switches the tab's scrolling off while the screen grows in and on again once it stands.</summary>
    void SetScrollEnabled(bool enabled);

    /// <summary>
    /// The tab was selected (also when the screen is newly presented on it): forget cached data, redraw empty and
    /// reload from the server. Every showing reloads.
    /// </summary>
    void OnTabBecameActive();

    /// <summary>Another tab was selected.</summary>
    void OnTabBecameInactive();

    /// <summary>Rebuilds the tab's rows from the data it holds (the screen's redraw while this tab is shown).</summary>
    void RefreshDisplay();

    /// <summary>Reloads the tab's data from the server, with or without its spinner (pushed news while it is shown).</summary>
    void Reload(bool showLoader);

    /// <summary>Each frame while the tab is shown.</summary>
    void OnFrame();
}
