/*
 * Turns the scroll position into a range of list indexes and keeps one card bound to each index in
 * it. Create builds the scroll view, SetSoldiers stores the list and sizes the content for all its
 * rows, and BindVisible, called there and after each frame, parks cards outside the range and
 * fills the gaps. A card is either in _bound under its list index or in _spare, inactive and
 * cleaned up. Until SetSoldiers has supplied the services, BindVisible does nothing.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>
/// A scrolling grid of soldier cards that keeps cards only for the rows in view (and one row either side): cards
/// that scroll out are cleaned up and handed to the rows that scroll in, so a long roster costs no more than a
/// screenful of cards.
/// </summary>
public sealed class SoldierCardGrid : Component
{
    public ScrollRect? scroll;
    public RectTransform? content;
    public int columns = 3;
    public float spacing = 14;
    public float padding = 6;

    /// <summary>The cards bound now, in display order.</summary>
    public readonly List<SoldiersOverviewCell> cells = new();

    /// <summary>
    /// Parked cards wait here and are not destroyed, so the number created equals the most that
    /// were bound at one time.
    /// </summary>
    private readonly List<SoldiersOverviewCell> _spare = new();
    /// <summary>
    /// Keyed by index in _soldiers, not by place on the screen.
    /// </summary>
    private readonly Dictionary<int, SoldiersOverviewCell> _bound = new();
    private IReadOnlyList<FriendlySoldierConfig> _soldiers = Array.Empty<FriendlySoldierConfig>();
    private SoldierScreenServices? _services;
    private SoldiersOverviewCellDelegate? _listener;
    private bool _hideControls;

    /// <summary>The soldiers shown, in display order.</summary>
    public IReadOnlyList<FriendlySoldierConfig> Soldiers => _soldiers;

    /// <summary>Builds the grid's scroll view filling <paramref name="parent"/> inside the insets (left, bottom, right, top).</summary>
    public static SoldierCardGrid Create(SceneObject parent, Vector4 insets, int columns)
    {
        var view = RectTransform.Create(parent, "CardGrid");
        view.Stretch();
        view.OffsetMin = new Vector2(insets.X, insets.Y);
        view.OffsetMax = new Vector2(-insets.Z, -insets.W);
        view.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = RectTransform.Create(view.SceneObject, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        var grid = view.SceneObject.AddComponent<SoldierCardGrid>();
        grid.scroll = scroll;
        grid.content = content;
        grid.columns = columns;
        return grid;
    }

    /// <summary>
    /// Distance from one row's top to the next.
    /// </summary>
    private float RowHeight => SoldiersOverviewCell.CardHeight + spacing;

    /// <summary>Shows these soldiers; every card is set up anew.</summary>
    public void SetSoldiers(IReadOnlyList<FriendlySoldierConfig> soldiers, SoldierScreenServices services, SoldiersOverviewCellDelegate? listener, bool hideControls)
    {
        // Bound indexes refer to the old list, so they are dropped before it is swapped. This also
        // forces a new Setup for soldiers in both lists, whose cards BindVisible could otherwise
        // keep.
        ReleaseAll();
        _soldiers = soldiers;
        _services = services;
        _listener = listener;
        _hideControls = hideControls;
        // Rounds up: 7 soldiers in 3 columns give (7 + 2) / 3 = 3 rows, and none give 0. columns
        // must be at least 1.
        var rows = (soldiers.Count + columns - 1) / columns;
        content!.SizeDelta = new Vector2(0, rows * RowHeight + padding * 2);
        BindVisible();
    }

    /// <summary>Cleans up and parks every card.</summary>
    public void ReleaseAll()
    {
        foreach (var cell in _bound.Values)
        {
            cell.Cleanup();
            cell.SceneObject.SetActive(false);
            _spare.Add(cell);
        }
        _bound.Clear();
        cells.Clear();
    }

    public void ScrollToTop()
    {
        // 1 is the top; the next BindVisible binds the cards there.
        if (scroll != null) scroll.VerticalNormalizedPosition = 1;
    }

    protected override void OnAfterFrame() => BindVisible();

    /// <summary>Binds cards to the rows in view and parks the rest.</summary>
    public void BindVisible()
    {
        if (_services == null || content == null || scroll == null) return;
        var viewHeight = scroll.Viewport.Rect.Height;
        var top = Math.Max(0, content.AnchoredPosition.Y);
        // With a row height of 300, padding 6 and top 950, floor(944 / 300) = 3, so binding starts
        // one row earlier, at 2.
        var firstRow = Math.Max(0, (int)MathF.Floor((top - padding) / RowHeight) - 1);
        var lastRow = (int)MathF.Floor((top + viewHeight - padding) / RowHeight) + 1;
        var first = firstRow * columns;
        // Inclusive; an empty list gives -1, so the loops below do not run.
        var last = Math.Min(_soldiers.Count - 1, (lastRow + 1) * columns - 1);

        // Collected first and removed in a second loop, so _bound is not changed while it is
        // enumerated.
        List<int>? gone = null;
        foreach (var (index, cell) in _bound)
        {
            // The list is held by reference; if its owner reorders it, the comparison finds cards
            // whose index now belongs to another soldier.
            if (index >= first && index <= last && index < _soldiers.Count && ReferenceEquals(cell.friendlySoldierConfig, _soldiers[index])) continue;
            (gone ??= new List<int>()).Add(index);
        }
        if (gone != null)
            foreach (var index in gone)
            {
                var cell = _bound[index];
                cell.Cleanup();
                cell.SceneObject.SetActive(false);
                _spare.Add(cell);
                _bound.Remove(index);
            }

        var changed = gone != null;
        for (var i = first; i <= last; i++)
        {
            if (_bound.ContainsKey(i)) continue;
            var cell = TakeCard();
            Place(cell, i);
            cell.Setup(_services, _soldiers[i], _listener, _hideControls, true);
            _bound[i] = cell;
            changed = true;
        }
        if (!changed) return;
        // Rebuilt by index because a dictionary promises no order.
        cells.Clear();
        for (var i = first; i <= last; i++)
            if (_bound.TryGetValue(i, out var c)) cells.Add(c);
    }

    private SoldiersOverviewCell TakeCard()
    {
        if (_spare.Count > 0)
        {
            var cell = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            cell.SceneObject.SetActive(true);
            return cell;
        }
        return SoldiersOverviewCell.Create(content!.SceneObject);
    }

    private void Place(SoldiersOverviewCell cell, int index)
    {
        var rt = RectTransform.Of(cell.SceneObject);
        var width = content!.Rect.Width;
        // Shares the spare width among the gaps: three cards of 200 in a width of 640 leave 20
        // each. A single column would divide by zero, and a width too small for the cards is
        // clamped to no gap.
        var gap = columns > 1 ? (width - columns * SoldiersOverviewCell.CardWidth) / (columns - 1) : 0;
        gap = Math.Max(0, gap);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        // Index 7 in 3 columns lands in column 1, row 2. y is negative because it runs down from
        // the top anchor.
        rt.AnchoredPosition = new Vector2(index % columns * (SoldiersOverviewCell.CardWidth + gap), -(padding + index / columns * RowHeight));
    }
}
