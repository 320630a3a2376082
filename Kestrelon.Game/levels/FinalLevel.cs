using System.Globalization;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// The final battle's ending: a clip as long as the row's ending whose last frame calls
/// <see cref="Mission40.CinematicEnd"/> on this object, played as "Ending Anim" by the battle's start
/// button. While it runs the display counts down to the citadel's fall, and the clip switches on
/// each of <see cref="Waves"/> at its time in <see cref="WaveAt"/> (seconds into the ending).
/// </summary>
public class EndingCinematic : Component
{
    public const string StateName = "Ending Anim";
    /// <summary>Used when the battle has no row with an ending (test fields).</summary>
    public float Seconds = 330f;
    public string Caption = "CITADEL FALLS IN";
    public SceneObject[] Waves = Array.Empty<SceneObject>();
    public float[] WaveAt = Array.Empty<float>();

    Animator? _animator;
    Text? _label;
    string[] _clock = Array.Empty<string>();
    int _shown = -1;

    public float length => Seconds;

    public override void Start()
    {
        if (CampaignRow.OfBattle()?.Ending is { } ending) Seconds = ending.Seconds;
        if (GetComponent<Mission40>() == null) AddComponent<Mission40>();

        var clip = new AnimationClip(StateName + " " + name, Seconds);
        for (int i = 0; i < Waves.Length; i++)
        {
            if (i >= WaveAt.Length) { Log.Warning($"EndingCinematic on {name}: wave {i} has no time and never comes"); break; }
            clip.AddEvent(Math.Clamp(WaveAt[i], 0f, Seconds), nameof(SendWave), i);
        }
        clip.AddEvent(Seconds, nameof(Mission40.CinematicEnd));
        var anim = GetComponent<Animation>() ?? AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(clip, StateName);
        var controller = new AnimatorController("Ending " + name).State("Idle", "").State(StateName, StateName);
        _animator = GetComponent<Animator>() ?? AddComponent<Animator>();
        _animator.controller = controller;

        var flow = gamplaymanager.instance;
        if (flow != null) flow.endCinematicAnimator = _animator;
        else Log.Warning("EndingCinematic: no battle flow to start the ending");

        // Every whole second of the count as text, made once: the battle frame allocates nothing.
        int whole = (int)MathF.Ceiling(Seconds);
        _clock = new string[whole + 1];
        for (int s = 0; s <= whole; s++)
            _clock[s] = Caption + " " + (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
        var parent = flow?.gamplaymenu?.transform ?? ScriptPanels.BattleCanvas();
        _label = UIFactory.Label(parent, "EndingClock", "", UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Amber);
        _label.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(520, 40));
        _label.raycastTarget = false;
        _label.sceneObject.SetActive(false);
    }

    public void SendWave(int i)
    {
        if ((uint)i < (uint)Waves.Length && Waves[i] is { destroyed: false } w) w.SetActive(true);
    }

    /// <summary>Seconds until the citadel falls, or the whole ending before it starts.</summary>
    public float remaining
    {
        get
        {
            var anim = GetComponent<Animation>();
            var st = anim?[StateName];
            if (st == null || !(_animator?.IsInState(StateName) ?? false)) return Seconds;
            return MathF.Max(0f, Seconds - st.time);
        }
    }

    public override void Update()
    {
        if (_label == null || _animator == null) return;
        bool running = _animator.IsInState(StateName) && !GameManager.LevelCleared && !GameManager.GameOver;
        if (_label.sceneObject.activeSelf != running) _label.sceneObject.SetActive(running);
        if (!running) return;
        int s = Math.Clamp((int)MathF.Ceiling(remaining), 0, _clock.Length - 1);
        if (s == _shown) return;
        _shown = s;
        _label.text = _clock[s];
    }
}
