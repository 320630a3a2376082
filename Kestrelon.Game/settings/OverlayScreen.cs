using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Settings;

/// <summary>
/// A screen over everything else in its scene (settings, privacy): it takes the keys and the pad while open, has
/// an optional confirmation over it, and goes back one step with Escape or the pad's B.
/// </summary>
public abstract class OverlayScreen : Component
{
    public SceneObject? root;
    /// <summary>The confirmation shown over the screen, if any.</summary>
    public SceneObject? confirm;
    /// <summary>Called after the screen closes.</summary>
    public Action? onClosed;
    bool _navWas;

    static readonly List<OverlayScreen> _all = new();
    public bool isOpen => root != null && !root.destroyed && root.activeSelf;

    /// <summary>Whether one of these screens has the keys now (the menu's and the battle's own keys wait).</summary>
    public static bool AnyOpen
    {
        get { foreach (var s in _all) if (!s.destroyed && s.isOpen) return true; return false; }
    }

    public override void Awake() => _all.Add(this);
    public override void OnDestroy() => _all.Remove(this);

    public void Open()
    {
        if (root == null) return;
        _navWas = EventSystem.current.navigation;
        EventSystem.current.navigation = true;
        root.SetActive(true);
        Opened();
    }

    public void Close()
    {
        if (!isOpen) return;
        Closing();
        confirm?.SetActive(false);
        root!.SetActive(false);
        EventSystem.current.navigation = _navWas;
        onClosed?.Invoke();
    }

    protected virtual void Opened() { }
    protected virtual void Closing() { }

    /// <summary>The back key closes the confirmation first, then the screen; true when it was pressed.</summary>
    protected bool HandleBack()
    {
        if (!Input.backKeyDown && !Input.GetButtonDown(GamepadButton.East)) return false;
        Escape_RecieveMsg.Consume();
        if (confirm != null && confirm.activeSelf) confirm.SetActive(false); else Close();
        return true;
    }

    /// <summary>Shows the confirmation with the keyboard highlight on its first (cancel) button.</summary>
    protected void AskFirst()
    {
        if (confirm == null) return;
        confirm.SetActive(true);
        EventSystem.current.SetNavigationSelected(confirm.GetComponentInChildren<Button>());
    }
}
