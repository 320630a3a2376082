using System.Collections;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Tweens;

namespace Kestrelon.Game;

/// <summary>
/// The fly-through at the start of a battle: the camera rig glides level to each point of
/// interest, drops into it turning to its view, and the point's briefing is typed out there; next
/// goes on to the following point, skip goes home. At the end the rig returns to its post and the
/// controls and the mission go to the player. The enemies hold still all the while.
/// </summary>
public class EnhancedCameraCinematic : Component, IOpening
{
    public List<Transform> cinematicPositions = new();
    public float moveDuration = 2f;
    public float rotationDuration = 1f;
    public float initialDelay = 0.5f;
    public float positionReachedDelay = 0.2f;
    public Ease moveEase = Ease.InOutSine;
    public Ease rotationEase = Ease.InOutSine;
    public SmoothMouseLook? mouseLookScript;
    public RotatePlayer? rotatePlayerScript;
    public Vector3 originalPosition;
    public Quaternion originalRotation;
    public Sequence? cinematicSequence;
    public int currentPositionIndex;
    public Vector3 savedHorizontalPosition;
    public bool isAnimating;
    /// <summary>The rig flown: the drone when unset.</summary>
    public Transform? cameraRig;
    /// <summary>The briefing line of the first point (each further point types the next one).</summary>
    public int FirstLine;

    /// <summary>On the way home (after the last point or a skip).</summary>
    public bool completing { get; private set; }
    public bool completed { get; private set; }
    Routine? _delay;

    Transform Rig => cameraRig ??= BattleOpening.DroneRig(null) ?? transform;

    public override void Start()
    {
        GameManager.StartMission = false;
        var rig = Rig;
        originalPosition = rig.position;
        originalRotation = rig.rotation;
        // A skip before the first point is reached rises to the height it started at, not to the ground.
        savedHorizontalPosition = originalPosition;
        mouseLookScript ??= rig.sceneObject.GetComponent<SmoothMouseLook>();
        rotatePlayerScript ??= rig.sceneObject.GetComponent<RotatePlayer>();
        if (mouseLookScript != null) mouseLookScript.enabled = false;
        if (rotatePlayerScript != null) rotatePlayerScript.enabled = false;
        BattleOpening.Begin(this);
        _delay = StartRoutine(FirstMove());
    }

    IEnumerator FirstMove()
    {
        yield return new WaitRealSeconds(initialDelay);
        _delay = null;
        MoveToPosition(0);
    }

    Tweener<Quaternion> Turn(Quaternion to, float seconds) =>
        Tween.To(() => Rig.rotation, r => Rig.rotation = r, to, seconds).SetEase(rotationEase);

    Tweener<Vector3> Move(Vector3 to, float seconds, Ease ease) =>
        Tween.To(() => Rig.position, p => Rig.position = p, to, seconds).SetEase(ease);

    void Play(Sequence s)
    {
        if (cinematicSequence != null && cinematicSequence.IsPlaying()) cinematicSequence.Kill();
        cinematicSequence = s;
    }

    public void MoveToPosition(int index)
    {
        if (isAnimating || completing) return;
        if (index >= cinematicPositions.Count || cinematicPositions[index] == null) { CompleteCinematic(); return; }
        isAnimating = true;
        currentPositionIndex = index;
        var point = cinematicPositions[index];
        var here = Rig.position;
        var s = Tween.Sequence();
        s.Append(Move(new Vector3(point.position.X, here.Y, point.position.Z), moveDuration, moveEase));
        s.AppendCallback(() => savedHorizontalPosition = Rig.position);
        s.AppendInterval(positionReachedDelay);
        s.Append(Move(point.position, moveDuration * 0.7f, Ease.InOutQuad));
        s.Join(Turn(point.rotation, rotationDuration));
        s.OnComplete(() => { isAnimating = false; OnPositionReached(index); });
        Play(s);
    }

    public void OnPositionReached(int index)
    {
        bool last = index + 1 >= cinematicPositions.Count;
        OpeningPanel.instance?.ShowStop(FirstLine + index, last);
    }

    public void NextPosition()
    {
        if (isAnimating || completing) return;
        // Risen once already: a second press waits for the first.
        if (cinematicSequence != null && cinematicSequence.IsPlaying()) return;
        OpeningPanel.instance?.HideCaption();
        var here = Rig.position;
        var s = Tween.Sequence();
        s.Append(Move(new Vector3(here.X, savedHorizontalPosition.Y, here.Z), moveDuration * 0.5f, Ease.InOutQuad));
        s.Join(Turn(originalRotation, rotationDuration));
        s.OnComplete(() => MoveToPosition(currentPositionIndex + 1));
        Play(s);
    }

    public void CompleteCinematic()
    {
        // Already on the way home: that return stands.
        if (completed || (completing && cinematicSequence != null && cinematicSequence.IsPlaying())) return;
        completing = true;
        if (_delay != null) { StopRoutine(_delay); _delay = null; }
        OpeningPanel.instance?.HideCaption();
        var here = Rig.position;
        var s = Tween.Sequence();
        s.Append(Move(new Vector3(here.X, savedHorizontalPosition.Y, here.Z), moveDuration * 0.5f, Ease.InOutQuad));
        s.Join(Turn(originalRotation, rotationDuration));
        s.Append(Move(originalPosition, moveDuration, moveEase));
        s.OnComplete(HandBack);
        cinematicSequence = s;
    }

    void HandBack()
    {
        if (completed) return;
        completed = true;
        isAnimating = false;
        Rig.position = originalPosition;
        Rig.rotation = originalRotation;
        if (mouseLookScript != null) { mouseLookScript.enabled = true; mouseLookScript.RePosition(); }
        if (rotatePlayerScript != null) rotatePlayerScript.enabled = true;
        var gm = GameManager.instance;
        gm?.gameplaymenu?.Show();
        gm?.SwitchWeapon(0);
        sceneObject.SetActive(false);
        BattleOpening.End(this);
    }

    public void SkipCinematic()
    {
        if (cinematicSequence != null && cinematicSequence.IsPlaying()) cinematicSequence.Kill();
        isAnimating = false;
        CompleteCinematic();
    }

    void IOpening.Next() => NextPosition();

    void IOpening.Skip()
    {
        // A second skip on the way home lands at once.
        if (completing) { cinematicSequence?.Kill(); HandBack(); return; }
        SkipCinematic();
    }

    public override void OnDestroy()
    {
        if (cinematicSequence != null && cinematicSequence.IsPlaying()) cinematicSequence.Kill();
    }
}
