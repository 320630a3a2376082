using System.Numerics;
using Kestrelon.Engine;

#pragma warning disable CS8981 // the component keeps its declared lower-case name

namespace Kestrelon.Game;

/// <summary>
/// An enemy strike aircraft: flies its waypoints leg by leg on a timer, never stopping, and releases
/// a pair of homing missiles whenever its target lies ahead within range. Only the mini gun, tank
/// shells and target missiles bring it down; rocket blasts and strikes pass it by.
/// </summary>
public class aircraft_AI : AirUnit
{
    public float temp_time;

    /// <summary>How near (at the aircraft's height) the target must be for a missile pair.</summary>
    public const float StrikeRange = 100f;

    public aircraft_AI()
    {
        speed = 25;
        Reload_Time = 5;
    }

    public override void Start()
    {
        int n = target_ary?.childCount ?? 0;
        if (n > 0)
        {
            Current_index = Rng.Range(0, n);
            Current_target = target_ary!.GetChild(Current_index);
            temp_time = Vector3.Distance(transform.position, Current_target.position) / speed;
            Schedule(temp_time);
        }
        else Log.Warning("<color=yellow>" + name + ": aircraft without waypoints stays where it is.</color>");
        reload_bool = true;
        Invoke("Sound_on", 2f);
        Heal();
    }

    // An aircraft that cannot fly (no speed) would spin the leg timer; it keeps none.
    void Schedule(float delay)
    {
        if (speed <= 0 || float.IsNaN(delay) || float.IsInfinity(delay)) return;
        Invoke("Next_point", MathF.Max(delay, 0f));
    }

    public void Next_point()
    {
        if (target_ary == null || target_ary.childCount == 0) return;
        Current_index = Current_index + 1 < target_ary.childCount ? Current_index + 1 : 0;
        Current_target = target_ary.GetChild(Current_index);
        temp_time = Vector3.Distance(transform.position, Current_target.position) / speed;
        Schedule(temp_time - 0.1f);
    }

    public override void LateUpdate()
    {
        if (Dead) return;
        if (MyHealthBar != null) MyHealthBar.fillAmount = myHealth;
        if (!HasTarget) return;

        if (Sight() && distance_calc < StrikeRange && GameManager.StartMission) fire_messile_from_plane();
        if (Current_target == null) return;
        var goal = Current_target.position;
        transform.position = Mathx.MoveTowards(transform.position, goal, speed * Time.deltaTime);
        transform.LookAt(goal, Mathx.Up);
    }

    public override void OnContactEnter(Collision collision)
    {
        // Rocket and launcher-rocket strikes, like any other tag, pass it by.
        if (HasShield || Dead) return;
        TakeStrike(collision.sceneObject.tag);
    }

    protected override void Fall()
    {
        GameManager.Total_Kills += 1;
        // A jet shot down counts as its kind on the kill board and in the battle's tallies, as it
        // does under any other driver; without this a mission's jets always read zero.
        switch (tag)
        {
            case "Aircraft": GameManager.Aircrafts_destroyed += 1; break;
            case "Jet": GameManager.Jets_destroyed += 1; break;
        }
        if (tag != "AirCraft") return;
        Log.Info("case is inn " + tag);
        GameManager.Human_killed += 1;
        Pay(100, 10);
    }
}
