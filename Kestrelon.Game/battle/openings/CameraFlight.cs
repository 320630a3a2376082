using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// The scripted camera flight: the drone flies a leg to a point while facing a target, holds
/// there with the stop's briefing, flies a second leg, then comes back to its post at the zoomed
/// height, pitched down, and hands the controls over. Each leg lets the enemies move for 5 s.
/// </summary>
public class CamMovScript : Component, IOpening
{
    public Transform? PositionToRetunTo;
    public Transform? LerpPos1, LerpPos2;
    public Transform? TargetTooLookAt1, TargetToLookAt2;
    public Transform? TargetToLookAt;
    public Transform? TargetToLerpTo;
    public Vector3 DronePos;
    public Vector3 InitialPosTransform;
    public bool LerpStart;
    public float lerpPct;
    public float lerpMultiplier;
    public AudioClip? IAmARider;
    public bool LerpToObject;
    public bool LerpToOriginalPos;
    public bool lookAtObject = true;
    public bool checkOnce, CallOnce;
    public bool playAudio;
    public bool ExcludeStopAll;
    /// <summary>The object flown: the drone when unset (the flight may sit on its own scene object).</summary>
    public Transform? Rig;
    /// <summary>An opening that follows this one (woken when the flight is back), instead of the mission start.</summary>
    public SceneObject? NextOpening;
    /// <summary>The briefing line the first stop types (the second stop types the one after).</summary>
    public int FirstLine;

    public const float EnemyWindow = 5f;
    public const float ReturnPitch = 60f;

    /// <summary>Which leg the flight is on: 1, 2, or 0 before the first and on the way back.</summary>
    public int leg { get; private set; }
    bool _heldShown, _done, _prepared, _skipped;
    Quaternion _returnFrom;

    Transform Flown => Rig ??= BattleOpening.DroneRig(null) ?? transform;

    public static float Smoothstep(float pct)
    {
        float c = Mathx.Clamp01(pct);
        return 3f * c * c - 2f * c * c * c;
    }

    public override void FixedUpdate()
    {
        if (_done) return;
        var t = Flown;
        if (lookAtObject && TargetToLookAt != null) t.LookAt(TargetToLookAt.position);
        if (!LerpStart) return;
        float step = Time.fixedDeltaTime * lerpMultiplier;
        if (LerpToObject)
        {
            if (lerpPct < 1f)
            {
                lerpPct += step;
                var dest = TargetToLerpTo != null ? TargetToLerpTo.position : InitialPosTransform;
                t.position = InitialPosTransform + Smoothstep(lerpPct) * (dest - InitialPosTransform);
            }
            else
            {
                playAudio = false;
                if (!_heldShown) { _heldShown = true; OpeningPanel.instance?.ShowStop(FirstLine + leg - 1, last: !HasSecondLeg && NextOpening == null); }
            }
            return;
        }
        if (!LerpToOriginalPos) return;
        if (lerpPct < 1f)
        {
            lerpPct += step;
            float s = Smoothstep(lerpPct);
            t.position = InitialPosTransform + s * (ReturnPoint - InitialPosTransform);
            // Turns from the heading it had into the drone's downward look, rather than snapping level first.
            t.localRotation = Quaternion.Slerp(_returnFrom, Mathx.Euler(ReturnPitch * s, 0, 0), s);
            return;
        }
        HandBack();
    }

    Vector3 ReturnPoint
    {
        get
        {
            var p = PositionToRetunTo != null ? PositionToRetunTo.position : InitialPosTransform;
            return new Vector3(p.X, GameManager.instance?.ZoomFov ?? 15f, p.Z);
        }
    }

    bool HasSecondLeg => leg == 1 && LerpPos2 != null;

    void HandBack()
    {
        _done = true;
        var t = Flown;
        t.position = ReturnPoint;
        t.localRotation = Mathx.Euler(ReturnPitch, 0, 0);
        enabled = false;
        // A leg's 5 s of free enemies must not run into the mission: it would stop them for good.
        CancelInvoke(nameof(StopEnemyAgain));
        GameManager.StartMission = false;
        var flow = gamplaymanager.instance;
        flow?.gamplaymenu?.Show();
        flow?.SwitchWeapon(0);
        var look = t.sceneObject.GetComponent<SmoothMouseLook>();
        if (look != null) { look.enabled = true; look.RePosition(); }
        var turn = t.sceneObject.GetComponent<RotatePlayer>();
        if (turn != null) turn.enabled = true;
        // A skip skips the rest of the opening too: the player asked for the battle.
        BattleOpening.End(this, _skipped ? null : NextOpening);
    }

    void StartLeg(Transform? to, Transform? face, int number)
    {
        InitialPosTransform = Flown.position;
        lerpPct = 0f;
        LerpToObject = true;
        TargetToLerpTo = to;
        TargetToLookAt = face;
        leg = number;
        _heldShown = false;
        if (ExcludeStopAll) return;
        GameManager.StartMission = true;
        Invoke(nameof(StopEnemyAgain), EnemyWindow);
    }

    public override void Start()
    {
        // The opening script starts the flight a moment after the load; the view and the keys are the opening's from the first frame.
        if (FindObjectOfType<Mission1Manager>() is { PerformLerp: true }) Prepare();
    }

    /// <summary>Takes the drone from the player and the view from the battle screens.</summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        var t = Flown;
        // The drone's own aim would pull it back to its post every frame.
        var look = t.sceneObject.GetComponent<SmoothMouseLook>();
        if (look != null) look.enabled = false;
        var turn = t.sceneObject.GetComponent<RotatePlayer>();
        if (turn != null) turn.enabled = false;
        PositionToRetunTo ??= MakeReturnMark(t.position);
        BattleOpening.Begin(this);
    }

    public void StartLerpToObject()
    {
        // Skipped before it left: the flight is already home, or on its way. The opening script has
        // just hidden the battle display to start it; a battle already handed over gets it back.
        if (_done || LerpToOriginalPos)
        {
            if (_done && !GameManager.GameOver && !GameManager.LevelCleared) gamplaymanager.instance?.gamplaymenu?.Show();
            return;
        }
        Prepare();
        StartLeg(LerpPos1, TargetTooLookAt1, 1);
    }

    public void StartLerpToNextObject()
    {
        StartLeg(LerpPos2, TargetToLookAt2, 2);
        playAudio = true;
    }

    public void LerpBackToOriginalPos()
    {
        InitialPosTransform = Flown.position;
        _returnFrom = Flown.localRotation;
        lerpPct = 0f;
        LerpToObject = false;
        LerpToOriginalPos = true;
        lookAtObject = false;
        leg = 0;
        OpeningPanel.instance?.HideCaption();
    }

    public void StopEnemyAgain() { GameManager.StartMission = false; }

    /// <summary>Next from a stop: the second leg if there is one, else home.</summary>
    public void Next()
    {
        if (!LerpToObject || lerpPct < 1f) return;
        if (HasSecondLeg) StartLerpToNextObject();
        else LerpBackToOriginalPos();
    }

    public void Skip()
    {
        if (_done) return;
        Prepare();
        LerpStart = true;
        _skipped = true;
        if (LerpToOriginalPos && !LerpToObject) { HandBack(); return; }
        LerpBackToOriginalPos();
    }

    Transform MakeReturnMark(Vector3 at)
    {
        var o = new SceneObject("FlightReturn");
        o.transform.position = at;
        return o.transform;
    }
}
