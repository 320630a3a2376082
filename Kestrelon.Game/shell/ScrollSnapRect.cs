/*
 * Lays out a scroll view's children as equal pages and moves the content so that one page at a
 * time fills the view. Start reads the first page from the store, lays the pages out, jumps to it
 * and hooks up the arrow buttons. From then on drags, the wheel and the arrows end in LerpToPage,
 * which only records a target; Update then eases the content there frame by frame. LateUpdate lays
 * the pages out again when the view changes size. The stored page positions, the current page and
 * the gliding flag are shared by these steps, and the subclasses supply the starting page and, for
 * the level map, arrow states and a sound.
 */
using System.Globalization;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Shell;

/// <summary>
/// Turns a scroll view into pages that snap into place: a drag ends on the nearest page, a quick swipe
/// moves one page on, arrow buttons step a page and a row of icons marks the current page. Sits on the
/// scroll view's own object; the pages are the children of its content.
/// </summary>
public abstract class ScrollSnapRectBase : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public int startingPage;
    public float fastSwipeThresholdTime = 0.3f;
    /// <summary>
    /// Measured in the content's own position units, not in screen pixels; a swipe must travel
    /// farther than this and less than one page.
    /// </summary>
    public int fastSwipeThresholdDistance = 100;
    /// <summary>
    /// Share of the remaining distance covered per second, before clamping: at 10 and a 0.02 s
    /// frame, each frame closes a fifth of the gap.
    /// </summary>
    public float decelerationRate = 10f;
    public SceneObject? prevButton, nextButton;
    public Sprite? unselectedPage, selectedPage;
    public SceneObject? pageSelectionIcons;
    public ModelSelection? Model_Selection;

    /// <summary>
    /// Upper bound for a swipe's travel, set to the page width or height by SetPagePositions; a
    /// longer drag is settled by the nearest page instead.
    /// </summary>
    protected int _fastSwipeThresholdMaxLimit;
    protected ScrollRect? _scrollRectComponent;
    protected RectTransform? _scrollRectRect;
    protected RectTransform? _container;
    protected bool _horizontal;
    protected int _pageCount;
    /// <summary>
    /// Set as soon as a glide starts, so during one it names the destination and a second arrow
    /// press counts on from there.
    /// </summary>
    protected int _currentPage;
    protected bool _lerp;
    protected Vector2 _lerpTo;
    protected readonly List<Vector2> _pagePositions = new();
    protected bool _dragging;
    /// <summary>
    /// Unscaled time of the first OnDrag of a drag, not of OnBeginDrag, so the pause before
    /// movement doesn't count against a swipe.
    /// </summary>
    protected float _timeStamp;
    protected Vector2 _startPosition;
    protected bool _showPageSelection;
    /// <summary>
    /// Page whose icon is lit now; -1 means none yet, which makes the next SetPageSelection paint.
    /// </summary>
    protected int _previousPageSelectionIndex;
    /// <summary>
    /// One entry per page, in page order; an entry is null where the icon has no Image.
    /// </summary>
    protected readonly List<Image?> _pageSelectionImages = new();
    Vector2 _laidOutFor;

    public int currentPage => _currentPage;
    public int pageCount => _pageCount;
    public bool isSnapping => _lerp;
    public IReadOnlyList<Vector2> pagePositions => _pagePositions;

    /// <summary>The page shown first, read from the store.</summary>
    protected abstract int StartingPageFromStore();
    protected virtual bool LogsPageChange => true;
    /// <summary>
    /// When true, a vertical view gets no paging layout: SetPagePositions collapses its pages
    /// instead of stacking them.
    /// </summary>
    protected virtual bool HorizontalOnly => false;
    /// <summary>
    /// Runs at the start of each LerpToPage that has pages, even when clamping leaves the page
    /// unchanged; SetPage doesn't call it.
    /// </summary>
    protected virtual void BeforeLerp() { }

    public override void Start()
    {
        int page = StartingPageFromStore();
        startingPage = page;
        _previousPageSelectionIndex = page;
        _scrollRectComponent = GetComponent<ScrollRect>();
        _scrollRectRect = GetComponent<RectTransform>();
        _container = _scrollRectComponent?.content;
        // Counted once here, so children added to the content later get no page unless this is
        // updated.
        _pageCount = _container?.transform.childCount ?? 0;
        // The snapping keeps the content in bounds; the view's own elastic edges would fight it.
        if (_scrollRectComponent != null) { _scrollRectComponent.movementType = MovementType.Unrestricted; _scrollRectComponent.inertia = false; _scrollRectComponent.scrollSensitivity = 0f; }
        bool h = _scrollRectComponent?.horizontal ?? true, v = _scrollRectComponent?.vertical ?? false;
        // The direction is clear only when exactly one axis is enabled; both or neither falls
        // through to the warning and horizontal.
        if (h && !v) _horizontal = true;
        else if (v && !h) _horizontal = false;
        else
        {
            Log.Warning("Confusing setting of horizontal/vertical direction. Default set to horizontal.");
            _horizontal = true;
        }
        _lerp = false;
        // The order matters: SetPage needs the positions, and InitPageSelection resets the
        // previous index to -1 so that the SetPageSelection after it lights the first icon rather
        // than returning early.
        SetPagePositions();
        SetPage(startingPage);
        InitPageSelection();
        SetPageSelection(startingPage);
        if (nextButton?.GetComponent<Button>() is { } nb) nb.onClick.AddListener(NextScreen);
        if (prevButton?.GetComponent<Button>() is { } pb) pb.onClick.AddListener(PreviousScreen);
    }

    public override void OnDestroy()
    {
        // The buttons are separate objects that may outlive this one, so the handlers are taken
        // off to keep them from calling a destroyed pager.
        nextButton?.GetComponent<Button>()?.onClick.RemoveListener(NextScreen);
        prevButton?.GetComponent<Button>()?.onClick.RemoveListener(PreviousScreen);
    }

    /// <summary>Places the pages side by side (or stacked) around the content's centre and stores the content position that centres each.</summary>
    public void SetPagePositions()
    {
        _pagePositions.Clear();
        if (_container == null || _scrollRectRect == null) return;
        var size = _scrollRectRect.rect.size;
        _laidOutFor = size;
        // Whole units are used for both the page places and the stored positions, so the two agree
        // when the view's size is fractional.
        int w = (int)size.X, hgt = (int)size.Y, n = _pageCount;
        // The content and the pages hang from the content's centre.
        _container.anchorMin = _container.anchorMax = _container.pivot = new Vector2(0.5f);
        if (!_horizontal && HorizontalOnly)
        {
            _container.sizeDelta = Vector2.Zero;
            _container.anchoredPosition = Vector2.Zero;
            // Each page still gets a position, so the count matches and page calls keep working,
            // but the content never moves; the zero limit below rules out swipes.
            for (int i = 0; i < n; i++) { PlacePage(i, Vector2.Zero, Vector2.Zero); _pagePositions.Add(Vector2.Zero); }
            _fastSwipeThresholdMaxLimit = 0;
            return;
        }
        if (_horizontal)
        {
            _fastSwipeThresholdMaxLimit = w;
            _container.sizeDelta = new Vector2((n - 1) * w, 0);
            // Shows page 0 until SetPage or a glide moves it, so callers that lay out again must
            // restore their own page.
            _container.anchoredPosition = new Vector2((n - 1) * w / 2, 0);
            for (int i = 0; i < n; i++)
            {
                // With three pages 1000 wide the pages sit at -1000, 0 and 1000, and the content
                // positions that centre them are the negatives: 1000, 0 and -1000.
                var at = new Vector2(-(n - 1) * w / 2 + i * w, 0);
                PlacePage(i, at, new Vector2(w, hgt));
                _pagePositions.Add(-at);
            }
        }
        else
        {
            _fastSwipeThresholdMaxLimit = hgt;
            _container.sizeDelta = new Vector2(0, n * hgt);
            _container.anchoredPosition = new Vector2(0, n * hgt / 2);
            for (int i = 0; i < n; i++)
            {
                // The first page is on top: three pages 600 high sit at 600, 0 and -600, giving
                // content positions -600, 0 and 600, so moving on raises the content.
                var at = new Vector2(0, n * hgt / 2 - hgt / 2 - i * hgt);
                PlacePage(i, at, new Vector2(w, hgt));
                _pagePositions.Add(-at);
            }
        }
    }

    void PlacePage(int i, Vector2 at, Vector2 size)
    {
        var page = _container!.transform.GetChild(i).sceneObject.Rect();
        page.anchorMin = page.anchorMax = page.pivot = new Vector2(0.5f);
        page.anchoredPosition = at;
        page.sizeDelta = size;
    }

    /// <summary>
    /// Jumps without a glide or sound. An index out of range is clamped to the first or last page,
    /// and with no pages the current page becomes 0.
    /// </summary>
    public void SetPage(int aPageIndex)
    {
        if (_pagePositions.Count == 0) { _currentPage = 0; return; }
        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        if (_container != null) _container.anchoredPosition = _pagePositions[aPageIndex];
        _currentPage = aPageIndex;
        UpdateArrows(aPageIndex);
    }

    public void LerpToPage(int aPageIndex)
    {
        if (_pagePositions.Count == 0) return;
        BeforeLerp();
        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _lerpTo = _pagePositions[aPageIndex];
        _lerp = true;
        _currentPage = aPageIndex;
        UpdateArrows(aPageIndex);
    }

    public override void Update()
    {
        if (!_lerp || _container == null) return;
        // Unscaled time keeps the glide running while the game's time is stopped; the clamp stops
        // a long frame from overshooting, so at rate 10 a frame of 0.1 s or more lands at once.
        float t = Math.Clamp(decelerationRate * Time.unscaledDeltaTime, 0f, 1f);
        var pos = Vector2.Lerp(_container.anchoredPosition, _lerpTo, t);
        // Easing by a share of the gap never quite arrives, so within half a unit (0.25 squared)
        // the content is put exactly on the page and the glide ends.
        if (Vector2.DistanceSquared(pos, _lerpTo) < 0.25f)
        {
            pos = _lerpTo;
            _lerp = false;
            _scrollRectComponent?.StopMovement();
        }
        _container.anchoredPosition = pos;
        // The icon follows the page nearest the content, so it changes about halfway through a
        // glide rather than at its start.
        if (_showPageSelection) SetPageSelection(GetNearestPage());
    }

    /// <summary>A resized window resizes the view: the pages follow, and the page shown (or being glided to) stays.</summary>
    public override void LateUpdate()
    {
        // Waits while a drag is moving the content, since a new layout would shift it under the
        // pointer; the size difference is still there to be caught afterwards.
        if (_scrollRectRect == null || _dragging || _pagePositions.Count == 0) return;
        var size = _scrollRectRect.rect.size;
        if (MathF.Abs(size.X - _laidOutFor.X) < 0.5f && MathF.Abs(size.Y - _laidOutFor.Y) < 0.5f) return;
        SetPagePositions();
        if (_pagePositions.Count == 0) return;
        // The old target belongs to the old page size, so a running glide is given the new
        // position of the same page.
        if (_lerp) _lerpTo = _pagePositions[_currentPage];
        else SetPage(_currentPage);
    }

    /// <summary>
    /// Compares the content's position with each stored one. The strict comparison gives a tie to
    /// the lower page: at 500, between positions 1000 and 0, page 0 wins.
    /// </summary>
    public int GetNearestPage()
    {
        if (_container == null || _pagePositions.Count == 0) return _currentPage;
        var at = _container.anchoredPosition;
        int best = _currentPage;
        float bestD = float.MaxValue;
        for (int i = 0; i < _pagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(at, _pagePositions[i]);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public void InitPageSelection()
    {
        _showPageSelection = unselectedPage != null && selectedPage != null;
        if (!_showPageSelection) return;
        if (pageSelectionIcons == null || pageSelectionIcons.transform.childCount != _pageCount)
        {
            Log.Warning("Different count of pages and selection icons - will not show page selection");
            _showPageSelection = false;
            return;
        }
        _previousPageSelectionIndex = -1;
        _pageSelectionImages.Clear();
        for (int i = 0; i < pageSelectionIcons.transform.childCount; i++)
        {
            var img = pageSelectionIcons.transform.GetChild(i).sceneObject.GetComponent<Image>();
            if (img == null) Log.Warning("Page selection icon at position " + i.ToString(CultureInfo.InvariantCulture) + " is missing Image component");
            // Added even when null, so that list indices stay equal to page numbers.
            _pageSelectionImages.Add(img);
        }
    }

    public virtual void SetPageSelection(int aPageIndex)
    {
        // Called every frame of a glide or drag, so an unchanged page returns before any logging
        // or repainting.
        if (_previousPageSelectionIndex == aPageIndex) return;
        if (!_showPageSelection) { UpdateArrows(aPageIndex); return; }
        if (LogsPageChange) Log.Info(_previousPageSelectionIndex.ToString(CultureInfo.InvariantCulture));
        if (_previousPageSelectionIndex >= 0 && _previousPageSelectionIndex < _pageSelectionImages.Count && _pageSelectionImages[_previousPageSelectionIndex] is { } prev)
            Mark(prev, false);
        if (aPageIndex >= 0 && aPageIndex < _pageSelectionImages.Count && _pageSelectionImages[aPageIndex] is { } cur)
            Mark(cur, true);
        _previousPageSelectionIndex = aPageIndex;
        UpdateArrows(aPageIndex);
    }

    void Mark(Image img, bool selected)
    {
        var sprite = selected ? selectedPage : unselectedPage;
        img.sprite = sprite;
        // Both icons come from vector shapes; the selected one draws larger and in amber.
        img.color = selected ? UiStyle.Amber : new Color(1, 1, 1, 0.35f);
        img.rectTransform.sizeDelta = new Vector2(selected ? 22 : 14);
    }

    /// <summary>The level map's arrows grey out at its ends; the hangar's wrap round with the models.</summary>
    protected virtual void UpdateArrows(int page) { }

    /// <summary>
    /// Steps the model selection along with the page. On the last page the page index is clamped,
    /// but the model selection is still told to advance.
    /// </summary>
    public void NextScreen()
    {
        Model_Selection?.NextModel();
        LerpToPage(_currentPage + 1);
    }

    public void PreviousScreen()
    {
        LerpToPage(_currentPage - 1);
        Model_Selection?.PrevModel();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // Catching the content stops a running glide, which would otherwise pull against the drag.
        _lerp = false;
        _dragging = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (_container == null) return;
        if (!_dragging)
        {
            // The first move event marks the start of the swipe; EndDrag measures time and
            // distance from here.
            _dragging = true;
            _timeStamp = Time.unscaledTime;
            _startPosition = _container.anchoredPosition;
        }
        else if (_showPageSelection) SetPageSelection(GetNearestPage());
    }

    public void OnEndDrag(PointerEventData e) => EndDrag(Time.unscaledTime);

    /// <summary>The end of a drag at <paramref name="now"/> (unscaled seconds): a quick swipe turns a page, otherwise the nearest page snaps in.</summary>
    public void EndDrag(float now)
    {
        if (_container == null) return;
        var at = _container.anchoredPosition;
        // Positive means forward on either axis: the content moves left for the next page when
        // horizontal and up when vertical.
        float d = _horizontal ? _startPosition.X - at.X : at.Y - _startPosition.Y;
        // With pages 1000 wide and the default thresholds, a move from 1000 to 850 in 0.2 s gives
        // 150 and turns a page; the same move in 0.4 s goes to the nearest page, which is the one
        // it left.
        if (now - _timeStamp < fastSwipeThresholdTime && MathF.Abs(d) > fastSwipeThresholdDistance && MathF.Abs(d) < _fastSwipeThresholdMaxLimit)
        {
            if (d > 0) NextScreen(); else PreviousScreen();
        }
        else LerpToPage(GetNearestPage());
        _dragging = false;
    }

    /// <summary>One wheel notch turns one page.</summary>
    public void OnScroll(PointerEventData e)
    {
        // The stronger axis decides, with ties going to the vertical one. X is negated so that a
        // positive X means forward, as a negative Y does: (3, 1) gives -3 and turns to the next
        // page.
        float d = MathF.Abs(e.scrollDelta.Y) >= MathF.Abs(e.scrollDelta.X) ? e.scrollDelta.Y : -e.scrollDelta.X;
        if (d < 0) NextScreen(); else if (d > 0) PreviousScreen();
    }
}

/// <summary>The drone hangar's pager: opens on the chosen drone.</summary>
public class ScrollSnapRect1 : ScrollSnapRectBase
{
    /// <summary>
    /// The stored number is used directly as a page index, so the content's children must keep the
    /// same order as the stored numbering.
    /// </summary>
    protected override int StartingPageFromStore() => Prefs.GetInt(PrefKeys.DroneSelected);
}

/// <summary>The mini-gun hangar's pager: opens on the chosen mini gun.</summary>
public class ScrollSnapRect2 : ScrollSnapRectBase
{
    protected override int StartingPageFromStore() => Prefs.GetInt(PrefKeys.MiniGunSelected);
}

/// <summary>The missile hangar's pager: opens on the chosen missile.</summary>
public class ScrollSnapRect3 : ScrollSnapRectBase
{
    protected override int StartingPageFromStore() => Prefs.GetInt(PrefKeys.MessileSelected);
}

/// <summary>The level map's pager: opens on the page of the newest open level, with a sound on every page turn.</summary>
public class ScrollSnapRect : ScrollSnapRectBase
{
    public AudioSource? changeSound;

    protected override bool LogsPageChange => false;
    protected override bool HorizontalOnly => true;

    /// <summary>The page of "LevelsCleared" L, six levels a page (0–5 page 0 … 36–39 page 6); -1 for any other L.</summary>
    public static int PageForLevelsCleared(int l)
    {
        if (l < 0 || l > 39) return -1;
        // Whole-number division: 17 gives page 2 and 18 gives page 3. The check above already
        // limits the result to 6.
        return Math.Min(l / 6, 6);
    }

    protected override int StartingPageFromStore()
    {
        int l = Prefs.GetInt(PrefKeys.LevelsCleared);
        int page = PageForLevelsCleared(l);
        // A count outside the range keeps the startingPage value set on the component before
        // Start.
        if (page < 0) return startingPage;
        if (page >= 4) Log.Info("Levels Cleared = " + l.ToString(CultureInfo.InvariantCulture));
        return page;
    }

    protected override void BeforeLerp() { if (changeSound != null) changeSound.Play(); }

    public override void SetPageSelection(int aPageIndex)
    {
        // Without icons the base never updates the previous index, so its early return would skip
        // the arrows whenever the starting page is passed; they are set here first.
        if (!_showPageSelection) { UpdateArrows(aPageIndex); return; }
        base.SetPageSelection(aPageIndex);
    }

    protected override void UpdateArrows(int page)
    {
        // With five pages, the previous arrow is off on page 0 and the next arrow on page 4; a
        // single page turns both off.
        if (prevButton?.GetComponent<Button>() is { } p) p.interactable = page > 0;
        if (nextButton?.GetComponent<Button>() is { } n) n.interactable = page < _pageCount - 1;
    }

    /// <summary>Glides to the page holding a level index.</summary>
    public void ShowLevel(int level)
    {
        int p = level / LevelMapScreen.LevelsPerPage;
        // Does nothing when the page is already current, which also avoids playing the page sound.
        if (p != _currentPage) LerpToPage(p);
    }
}
