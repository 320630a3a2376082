using System.Collections;
using System.Reflection;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// The opening sequence of a mission: the battle screen waits while the camera flies over the
/// field (or a cinematic runs), then the controls start. Space starts them again at any time.
/// </summary>
public class Mission1Manager : Component
{
    public float timeSinceLoad = 3f;
    /// <summary>The drone, carrying the camera flight; the battle's "Fighter" when not set.</summary>
    public SceneObject? Player;
    /// <summary>The cinematic to complete when the controls start (optional).</summary>
    public Component? CinematicCamera;
    public List<SceneObject> ObjectsToEnable = new();
    public List<SceneObject> ObjectsToDisable = new();
    /// <summary>The off-screen markers' group: transparent during the opening.</summary>
    public CanvasGroup? OffScreenIndicator;
    public bool PerformLerp;
    public bool IsNightVision;
    public bool Once = true;

    /// <summary>The camera flight's component on the drone (found by its class name, "CamMovScript").</summary>
    public const string FlightScript = "CamMovScript";

    public override void Start()
    {
        var flow = gamplaymanager.instance;
        flow?.gamplaymenu?.Hide();
        flow?.InstructionsMenu?.Hide();
        foreach (var o in ObjectsToEnable) o?.SetActive(true);
        foreach (var o in ObjectsToDisable) o?.SetActive(false);
        OffScreenIndicator ??= MapManager.instance?.GetComponent<CanvasGroup>();
        if (OffScreenIndicator != null) OffScreenIndicator.alpha = 0f;
        timeSinceLoad = 1f;
        Player ??= SceneObject.Find("Fighter");
        SmoothMouseLook.NightVision = IsNightVision;
        Player?.GetComponent<SmoothMouseLook>()?.NightVIsionEnable();
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) StartControls();
        if (!Once) return;
        if (!PerformLerp)
        {
            Once = false;
            StartControls();
            return;
        }
        if (Time.timeSinceLevelLoad < timeSinceLoad || Time.timeScale <= 0f) return;
        Once = false;
        StopControls();
    }

    /// <summary>Hands the battle to the camera flight; without one on the drone the controls start at once.</summary>
    void StopControls()
    {
        var flight = Flight();
        if (flight == null)
        {
            Log.Warning("Mission1Manager: the drone has no " + FlightScript + "; the controls start at once");
            StartControls();
            return;
        }
        flight.GetType().GetField("LerpStart", BindingFlags.Instance | BindingFlags.Public)?.SetValue(flight, true);
        gamplaymanager.instance?.gamplaymenu?.Hide();
        flight.SendMessage("StartLerpToObject");
    }

    Component? Flight()
    {
        if (Player != null) foreach (var c in Player.components) if (c.GetType().Name == FlightScript) return c;
        // A flight set up in a scene file sits on its own object (the battle builds the drone in code).
        foreach (var c in sceneObject.components) if (c.GetType().Name == FlightScript) return c;
        return null;
    }

    public void StartControls()
    {
        if (CinematicCamera != null && !CinematicCamera.destroyed) CinematicCamera.SendMessage("CompleteCinematic");
        else if (Flight() == null)
        {
            // Nothing else will hand over the battle: the display comes back and the mission starts.
            var flow = gamplaymanager.instance;
            if (flow != null && flow.gamplaymenu is { visible: false } && !GameManager.GameOver && !GameManager.LevelCleared)
            {
                flow.ShowMenu(flow.gamplaymenu);
                flow.ContinueToMission();
            }
        }
        StopRoutine(_markers);
        _markers = StartRoutine(ShowMarkers());
    }

    Routine? _markers;

    IEnumerator ShowMarkers()
    {
        gamplaymanager.instance?.InstructionsMenu?.Hide();
        yield return new WaitSeconds(3f);
        if (OffScreenIndicator != null) OffScreenIndicator.alpha = 1f;
    }
}

/// <summary>The final mission's ending: the animation's last call lets the built-in goal clear the battle.</summary>
public class Mission40 : Component
{
    public void CinematicEnd() => GameManager.instance?.SetIsFinalLevelComplete();
}
