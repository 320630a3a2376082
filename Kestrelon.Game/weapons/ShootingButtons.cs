/*
 * Binds the weapon-select buttons and redraws the panel when a slot is chosen. Enabling the panel
 * attaches one handler to each of the first four buttons, and disabling it clears them again. A
 * press or a call to SelectWeapon ends in the same ShootButton method, which first runs
 * OnShootButton to reset the shared indicators and switch the weapon, then turns on what its own
 * slot needs. That order matters, because the reset would hide anything shown before it.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>Base of screen components that bind buttons.</summary>
public abstract class UIHelper : Component
{
    public virtual void AssignListeners() { }
    public virtual void RemoveListeners() { }

    public virtual void AddButtonListener(Button? button, Action? action)
    {
        if (button != null && action != null) button.onClick.AddListener(action);
    }

    public virtual void RemoveButtonListener(Button? button)
    {
        // Clears the whole click list, so handlers added to the button by other code go too.
        button?.onClick.RemoveAllListeners();
    }
}

/// <summary>The weapon-select panel of the battle screen.</summary>
public class ShootingButtons : UIHelper
{
    public List<Button?> shootingButtons = new();
    public List<SceneObject?> rightArrow = new();
    public List<SceneObject?> deactiveObj = new();
    public SceneObject? bulletScope, messileScope, rocketScope;
    public SceneObject? shootLock, upDownArrow, tapOnToTarget;
    public SceneObject? weaponHeavy;
    public AudioSource? auioSource;
    public SmoothMouseLook? smoothMouseLook;
    public GameManager? gameManager;
    public gamplaymanager? gamplaymanager;
    public WeaponController? weaponController;

    /// <summary>The slot last chosen on this panel.</summary>
    public int selected;

    public override void OnEnable()
    {
        // The count checks let a panel have fewer than four buttons: with two entries only slots 0
        // and 1 are bound. Empty entries are skipped in AddButtonListener.
        if (shootingButtons.Count > 0) AddButtonListener(shootingButtons[0], ShootButton1);
        if (shootingButtons.Count > 1) AddButtonListener(shootingButtons[1], ShootButton2);
        if (shootingButtons.Count > 2) AddButtonListener(shootingButtons[2], ShootButton3);
        if (shootingButtons.Count > 3) AddButtonListener(shootingButtons[3], ShootButton4);
    }

    public override void OnDisable()
    {
        // The limit of 4 matches the slots bound in OnEnable; later buttons keep their listeners.
        for (int i = 0; i < shootingButtons.Count && i < 4; i++) RemoveButtonListener(shootingButtons[i]);
    }

    /// <summary>What pressing the button of a slot does (keys and the pad press the same buttons).</summary>
    public void SelectWeapon(int slot)
    {
        // A slot outside 0 to 3 does nothing, so the previous selection stays.
        switch (slot)
        {
            case 0: ShootButton1(); break;
            case 1: ShootButton2(); break;
            case 2: ShootButton3(); break;
            case 3: ShootButton4(); break;
        }
    }

    void OnShootButton(int i)
    {
        selected = i;
        foreach (var o in deactiveObj) o?.SetActive(false);
        // Hides only the chosen slot's arrow; the arrows of other slots stay as they were.
        if (i < rightArrow.Count) rightArrow[i]?.SetActive(false);
        bulletScope?.SetActive(false);
        messileScope?.SetActive(false);
        rocketScope?.SetActive(false);
        shootLock?.SetActive(false);
        upDownArrow?.SetActive(false);
        tapOnToTarget?.SetActive(false);
        weaponHeavy?.SetActive(false);
        (gamplaymanager ?? Game.gamplaymanager.instance)?.SwitchWeapon(i);
        weaponController?.ChangeWeapon();
        if (smoothMouseLook != null) smoothMouseLook.enabled = true;
        auioSource?.Play();
    }

    /// <summary>
    /// Relies on OnShootButton having switched off all the entries, which leaves just this one lit.
    /// </summary>
    void Highlight(int i) { if (i < deactiveObj.Count) deactiveObj[i]?.SetActive(true); }

    public void ShootButton1()
    {
        OnShootButton(0);
        Highlight(0);
        shootLock?.SetActive(true);
        upDownArrow?.SetActive(true);
        (gameManager ?? GameManager.instance)?.StartTimer();
    }

    public void ShootButton2()
    {
        OnShootButton(1);
        Highlight(1);
        shootLock?.SetActive(true);
        upDownArrow?.SetActive(true);
    }

    public void ShootButton3()
    {
        OnShootButton(2);
        Highlight(2);
        rocketScope?.SetActive(true);
        upDownArrow?.SetActive(true);
        shootLock?.SetActive(true);
        weaponHeavy?.SetActive(true);
    }

    /// <summary>
    /// Unlike the other slots, this one leaves shootLock hidden and shows tapOnToTarget instead.
    /// </summary>
    public void ShootButton4()
    {
        OnShootButton(3);
        Highlight(3);
        tapOnToTarget?.SetActive(true);
        upDownArrow?.SetActive(true);
    }
}
