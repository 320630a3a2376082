using System.Collections;
using System.Numerics;
using Kestrelon.Engine;

// Declared state that no step reads yet is kept so templates and tools see the full launcher.
#pragma warning disable CS0169, CS0414, CS0649

namespace Kestrelon.Game;

public delegate void ReloadingMenuOpen();

/// <summary>One gun of the player drone: turns fire requests into projectiles, counts and refills its magazine.</summary>
public class WeaponLauncher : WeaponBase
{
    public static WeaponLauncher? instance;
    public static float FillValue;
    public static float per;
    public static event ReloadingMenuOpen? OpenReloading;
    public static event ReloadingMenuOpen? CloseReloading;

    public FillReloading? fillReloading;
    float AmmoMult;
    public bool OnActive;
    public List<Transform> MissileOuter = new();
    public Template? Missile;
    [Range(0.001, 60)] public float FireRate = 0.1f;
    float Spread;
    public float ForceShoot = 8000;
    [Range(1, 100)] public int NumBullet = 1;
    [Range(0, 100_000)] public int Ammo = 10;
    [Range(1, 100_000)] public int AmmoMax = 10;
    public bool InfinityAmmo;
    public float ReloadTime = 1;
    public int MaxAimRange = 10000;
    public bool ShowCrosshair;
    public float DistanceLock = 200;
    public float TimeToLock = 2;
    public float AimDirection = 0.8f;
    public bool Seeker;
    public Template? Shell;
    public float ShellLifeTime = 4;
    public List<Transform> ShellOuter = new();
    public int ShellOutForce = 300;
    public SceneObject? Muzzle;
    public float MuzzleLifeTime = 2;
    public AudioClip? SoundGun, SoundGunRepeat, SoundReloading, SoundReloaded;
    float timetolockcount;
    // Kept in double so that "more than twice the fire rate" holds exactly, not within float rounding.
    double nextFireTime;
    SceneObject? target;
    Vector3 torqueTemp;
    float reloadTimeTemp;
    AudioSource? audioSource;
    public PlayMiniGunsound? MiniGunSound;
    public bool Reloading;
    public float ReloadingProcess;
    public bool Lock;
    public bool MiniGun;
    public bool Rocket;
    public bool Rocket2;
    public bool TargetMissile;
    public Transform? MiniGunPos;
    public Transform? RocketInsPos;
    public Vector3 InsPos;
    public bool isMiniGun;
    bool oneTime;
    public Vector3 AimPoint;
    /// <summary><see cref="AimPoint"/> holds where the crosshair points this frame.</summary>
    public bool AimKnown;
    public SceneObject? AimObject;
    Vector3 crosshairPos;
    int currentOuter;
    bool CheckLock;
    bool isRepeat;
    WaitSeconds? _refillStep;

    /// <summary>The spread in use (set from the mini gun's accuracy upgrade).</summary>
    public float CurrentSpread => Spread;
    public bool IsRepeating => isRepeat;

    public override void OnEnable()
    {
        instance = this;
        PlayerController.OnshootEnd += _onshootend;
        PlayerController.OnshootStart += _onshootstart;
        fillReloading = gamplaymanager.instance?.fillReloading as FillReloading ?? fillReloading;
        if (oneTime)
        {
            // A launcher switched off before its first frame step (the weapon list keeps only one
            // active) gets its start now, so the refill fills the multiplied magazine.
            if (!_begun) Begin();
            _onshootend();
            FillAmmoImageTotal();
        }
        else oneTime = true;
    }

    public override void OnDisable()
    {
        PlayerController.OnshootEnd -= _onshootend;
        PlayerController.OnshootStart -= _onshootstart;
    }

    bool _begun;

    /// <summary>The factor the launcher puts on its scene magazine size when it starts.</summary>
    public const int MagazineFactor = 5;

    /// <summary>The magazine's size in play: already multiplied once started, and what it will be before that.</summary>
    public int MagazineSize => _begun ? AmmoMax : AmmoMax * MagazineFactor;

    public override void Start() { if (!_begun) Begin(); }

    void Begin()
    {
        _begun = true;
        AmmoMult = MagazineFactor;
        AmmoMax *= MagazineFactor;
        UpgradeMiniGun();
        per = 0;
        Lock = false;
        Owner ??= transform.root.sceneObject;
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource == null) AddComponent<AudioSource>();
    }

    void UpgradeMiniGun()
    {
        if (!isMiniGun) return;
        Ammo = 50;
        int n = Prefs.GetInt("MiniGunSelected", 0);
        if (n < 0 || n > 5) return;
        Ammo = Prefs.GetInt("MiniGunSelectedUpgrade4" + n, 0) == 1 ? AmmoMax : AmmoMax / 2;
        bool accurate = Prefs.GetInt("MiniGunSelectedUpgrade3" + n, 0) == 1;
        Spread = SpreadOf(n, accurate);
    }

    /// <summary>Deviation per axis in hundredths of the aim direction, by mini gun model and accuracy upgrade.</summary>
    public static float SpreadOf(int model, bool accuracyUpgrade) => model switch
    {
        0 => accuracyUpgrade ? 2f : 5f,
        1 => accuracyUpgrade ? 1.5f : 3f,
        2 => accuracyUpgrade ? 1f : 2.5f,
        3 => accuracyUpgrade ? 0.5f : 2f,
        4 => accuracyUpgrade ? 0f : 1.5f,
        5 => accuracyUpgrade ? 0f : 1f,
        _ => 0f,
    };

    public void Shoot()
    {
        FillValue = (float)Ammo / AmmoMax;
        fillReloading?.FillImage();
        if (Lock) return;
        if (Ammo <= 0)
        {
            if (MiniGunSound != null) MiniGunSound.CanShoot = false;
            Lock = true;
            if (!Reloading) StartRoutine("Reload");
            return;
        }
        if (!(Time.timeAsDouble > nextFireTime + FireRate)) return;
        nextFireTime = Time.timeAsDouble;
        torqueTemp = TorqueSpeedAxis;
        Ammo -= 1;

        var spawnRotation = transform.rotation;
        if (MiniGun && MiniGunPos != null) InsPos = MiniGunPos.position;
        if (Rocket && MissileOuter.Count >= 2)
        {
            currentOuter = Rng.Range(0, 2);
            var p = MissileOuter[currentOuter];
            InsPos = p.position;
            spawnRotation = p.rotation;
        }

        for (int i = 0; i < NumBullet; i++)
        {
            if (Missile == null) continue;
            // Mini gun rounds leave the barrel, not the launcher's pivot: they head from there for the aim
            // point, so they land under the crosshair whatever the barrel's offset and the height.
            var d = transform.forward;
            if (AimKnown && MiniGun)
            {
                var to = AimPoint - InsPos;
                if (to.LengthSquared() > 1e-4f) d = Vector3.Normalize(to);
            }
            // The accuracy upgrade matters: each projectile leaves within the model's spread.
            if (Spread > 0f)
                d = Vector3.Normalize(d + new Vector3(Rng.Range(-Spread, Spread), Rng.Range(-Spread, Spread), Rng.Range(-Spread, Spread)) / 100f);
            var copy = Pool.Spawn(Missile, InsPos, spawnRotation);
            var db = copy.GetComponent<DamageBase>();
            if (db != null) { db.Owner = Owner; db.TargetTag = TargetTag; }
            var wb = copy.GetComponent<WeaponBase>();
            if (wb != null) { wb.Owner = Owner; wb.Target = target; wb.TargetTag = TargetTag; }
            copy.transform.forward = d;
            if (RigidbodyProjectile)
            {
                var body = copy.GetComponent<Body>();
                if (body != null)
                {
                    var ownerBody = Owner?.GetComponent<Body>();
                    if (ownerBody != null) body.velocity = ownerBody.velocity;
                    body.AddForce(d * ForceShoot);
                }
            }
        }

        if (Shell != null)
        {
            var outer = ShellOuter.Count > 0 ? ShellOuter[Math.Min(currentOuter, ShellOuter.Count - 1)] : transform;
            var shell = Pool.Spawn(Shell, outer.position, Rng.rotation);
            Pool.Despawn(shell, ShellLifeTime);
            shell.GetComponent<Body>()?.AddForce(outer.forward * ShellOutForce);
        }

        nextFireTime += FireRate;
    }

    public void FillAmmoImage()
    {
        Log.Info("Ammo: " + Ammo + " Ammo Max: " + AmmoMax);
        FillValue = (float)Ammo / AmmoMax;
        fillReloading?.FillImage();
    }

    public void FillAmmoImageTotal()
    {
        CloseReloading?.Invoke();
        Ammo = AmmoMax;
        FillValue = 1;
        fillReloading?.FillImage();
        Lock = false;
        Reloading = false;
        if (MiniGunSound != null) MiniGunSound.CanShoot = true;
    }

    // A refill already running would end a second one at once: not starting it saves the garbage
    // of a routine on every refill step (each step ends the burst, which asks for a refill again).
    public void AutoReload() { if (!Reloading) StartRoutine("Reload"); }

    public void _onshootstart()
    {
        isRepeat = true;
        if (Muzzle != null && Ammo > 0 && !Lock) Muzzle.SetActive(true);
    }

    public void _onshootend()
    {
        isRepeat = false;
        Muzzle?.SetActive(false);
    }

    IEnumerator Reload()
    {
        if (Reloading) yield break;
        Reloading = true;
        int a = Ammo;
        while (a < AmmoMax)
        {
            OpenReloading?.Invoke();
            a += 1;
            FillValue = per = (float)a / AmmoMax;
            yield return _refillStep ??= new WaitSeconds(0.3f / AmmoMult);
        }
        CloseReloading?.Invoke();
        Ammo = a;
        fillReloading?.FillImage();
        Lock = false;
        Reloading = false;
        if (MiniGunSound != null) MiniGunSound.CanShoot = true;
    }
}
