namespace Busline.Engine.UI;

/// <summary>
/// Keeps the scene's <see cref="UiNavigator"/> inside one page of an overlay while the page is up,
/// and gives the navigator back the scope and the focus it had when the overlay is done with it.
/// An overlay calls <see cref="Hold"/> each frame a page of it is up and <see cref="Release"/> when
/// none is (or <see cref="DropIfStale"/> first, for a navigator that went away or changed).
/// </summary>
public sealed class FocusHold
{
    private UiNavigator? _nav;
    private GameObject? _scopeBefore;
    private Selectable? _focusBefore;
    private int _scopedFrame = -1;

    /// <summary>The overlay's pages: a scope among them is the overlay's own, given back at release.</summary>
    public GameObject?[] Pages { get; set; } = Array.Empty<GameObject?>();

    /// <summary>The overlay's canvas: a focus under it is the overlay's own, given back at release.</summary>
    public GameObject? Canvas { get; set; }

    /// <summary>True while a navigator is held.</summary>
    public bool IsHolding => _nav != null;

    /// <summary>Releases the held navigator when it is gone or is no longer <paramref name="current"/>.</summary>
    public void DropIfStale(UiNavigator? current)
    {
        if (_nav != null && (!Component.Exists(_nav) || _nav != current)) Release();
    }

    /// <summary>
    /// Moves <paramref name="nav"/>'s focus only inside <paramref name="page"/>, on
    /// <paramref name="first"/> whenever it strays. With <paramref name="deferFirst"/>, the frame
    /// the page takes the scope focuses nothing (the key that opened the page would press its first
    /// control) and <paramref name="first"/>, when usable, takes the focus from the next frame on.
    /// </summary>
    public void Hold(UiNavigator nav, GameObject page, Selectable? first, bool deferFirst = false)
    {
        if (_nav == null)
        {
            _nav = nav;
            _scopeBefore = nav.scope;
            _focusBefore = nav.Focused;
        }
        if (nav.scope != page)
        {
            nav.scope = page;
            if (deferFirst)
            {
                nav.Select(null);
                _scopedFrame = Time.frameCount;
            }
            else nav.Select(first);
        }
        else if (nav.Focused == null || !nav.Focused.transform.IsChildOf(page.transform))
        {
            if (!deferFirst) nav.Select(first);
            else if (Time.frameCount != _scopedFrame && first != null && first.isActiveAndEnabled) nav.Select(first);
        }
    }

    /// <summary>Gives the navigator back its scope and focus where the overlay still holds them.</summary>
    public void Release()
    {
        var nav = _nav;
        _nav = null;
        if (nav != null && Component.Exists(nav))
        {
            if (nav.scope == null || Array.IndexOf(Pages, nav.scope) >= 0) nav.scope = _scopeBefore;
            var f = nav.Focused;
            if (f == null || (Canvas != null && f.transform.IsChildOf(Canvas.transform)))
                nav.Select(Component.Exists(_focusBefore) ? _focusBefore : null);
        }
        _scopeBefore = null;
        _focusBefore = null;
    }
}
