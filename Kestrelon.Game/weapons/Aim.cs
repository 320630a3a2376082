/*
 * Holds the drone's aiming and a set of camera helpers. For touch, SmoothMouseLook asks
 * TouchScreenVal for a drag vector; otherwise it reads the axes. Either way it moves a clamped
 * target point and eases the drone towards it, so aiming shifts the object and does not turn it.
 * RePosition sets the height, target and start delay that Update relies on. The remaining
 * components work independently of this path, except that CameraShake draws its drift from four
 * Noise objects.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Slider = Kestrelon.Engine.UI.Slider;

namespace Kestrelon.Game;

/// <summary>Turns finger motion inside the aim area into a drag vector.</summary>
[Serializable]
public class TouchScreenVal
{
    /// <summary>x, y, width, height in pixels, y measured from the top of the screen.</summary>
    public Rect AreaTouch;
    public Rect AreaTouch2;
    /// <summary>
    /// The point the drag is measured from. With fixdrag on, it trails behind the finger.
    /// </summary>
    public Vector2 controllerPositionTemp;
    public Vector2 controllerPositionNext;
    public object? ImgBG, ImgButton;
    /// <summary>
    /// -1 means no finger is being followed, so the next one that counts can take over.
    /// </summary>
    public int fingerID = -1;

    /// <summary>Whether a screen point (pixels from the bottom-left) is over an interface element.</summary>
    public static Func<Vector2, bool> IsPointerOverInterface = static _ => EventSystem.current.IsPointerOverInterface();

    public TouchScreenVal() { Initial(); }

    public void Initial()
    {
        // The area starts a fifth of the way across: on a screen 1000 wide, touches left of 200
        // are ignored. It is worked out from the screen size at the time of the call, so a new
        // size needs another Initial.
        AreaTouch = new Rect(0.2f * Screen.width, 0, Screen.width, Screen.height);
        fingerID = -1;
    }

    /// <summary>
    /// Follows one finger at a time. The first that counts holds the drag until it lifts, leaves
    /// the area or moves onto the interface; others are ignored meanwhile. With no finger to
    /// follow, the result is zero.
    /// </summary>
    public Vector2 OnDragDirection(bool fixdrag)
    {
        var result = Vector2.Zero;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            // Touches count y from the bottom and AreaTouch from the top, so y is flipped: 200 on
            // a screen 1000 high becomes 800.
            var p = new Vector2(t.position.X, Screen.height - t.position.Y);
            bool counts = Inside(p) && !IsPointerOverInterface(t.position);
            if (!counts)
            {
                if (t.fingerId == fingerID) fingerID = -1;
                continue;
            }
            if (fingerID == -1)
            {
                fingerID = t.fingerId;
                // Starting at the finger itself makes the first result zero, so a new touch does
                // not jump the aim.
                controllerPositionTemp = p;
                controllerPositionNext = p;
            }
            if (t.fingerId == fingerID)
            {
                controllerPositionNext = p;
                result = p - controllerPositionTemp;
                // The origin closes half the gap on each call, so a finger that stops soon stops
                // pushing: a jump of 40 gives 40, then 20, then 10.
                if (fixdrag) controllerPositionTemp += (p - controllerPositionTemp) * 0.5f;
                if (t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled) fingerID = -1;
            }
        }
        return result;
    }

    bool Inside(Vector2 p) => p.X >= AreaTouch.x && p.X < AreaTouch.x + AreaTouch.width && p.Y >= AreaTouch.y && p.Y < AreaTouch.y + AreaTouch.height;
}

/// <summary>Aiming: a drag slides the drone (and its downward view) over the battlefield; zoom changes its height.</summary>
public class SmoothMouseLook : Component
{
    public SceneObject? EnemyIcons;
    public TouchScreenVal aim = new();
    public float sensitivity = 4;
    public SceneObject? NightVisionCam;
    public Slider? MySlider;
    public Slider? DampSlider;
    public float sensitivityAmt = 4;
    public float minimumX = -300, maximumX = 300;
    public float minimumY = -300, maximumY = 300;
    /// <summary>
    /// The target on the ground: positionX is world x and positionY is world z. The height comes
    /// from FOV, which is used as y and not as a lens angle.
    /// </summary>
    public float positionX, positionY;
    public float smoothSpeed = 0.1f;
    public Vector3 originalPosition;
    public Transform? myTransform;
    public bool FocusBool = true;
    public Routine? corutine;
    public float FOV = 20;
    public bool once = true;
    public bool RotationOff;
    public static bool NightVision;
    public float timeSinceLoad;
    public bool IsTutorialLevel;
    public static bool start;
    public Vector3 velocity = new(1, 1, 1);
    public float DampMove = 0.1f;
    public bool ChangeControls;
    public Text? MyText;

    public override void Awake()
    {
        // A level without a script of its own starts in daylight, so the first press of the
        // night-vision button turns it on (scripted levels set their own flag at start).
        NightVision = false;
        NightVIsionEnable();
    }

    public override void Start()
    {
        // Has to run first, because it sets the FOV used as the height below.
        RePosition();
        // The battle opens at the height it is played at: a drone still sinking to it would carry
        // the view away from where the first burst was aimed.
        if (!IsTutorialLevel)
        {
            var p = transform.position;
            transform.position = new Vector3(p.X, FOV, p.Z);
            originalPosition = transform.position;
        }
        if (IsTutorialLevel)
        {
            // Disabling the component stops Update, so the aim stays put until other code enables
            // it.
            enabled = false;
            IsTutorialLevel = false;
        }
    }

    /// <summary>
    /// Takes the present place as the new aim and arms the start again: start stays false until
    /// Update runs past the delay. Without a GameManager the height is 40.
    /// </summary>
    public void RePosition()
    {
        var gm = GameManager.instance;
        FOV = gm != null ? gm.CurrentZoom : 40f;
        start = false;
        timeSinceLoad = 2;
        once = true;
        MySlider = gm?.Manager?.MySlider ?? MySlider;
        if (MySlider != null) sensitivity = MySlider.value;
        FocusBool = true;
        aim.Initial();
        var body = GetComponent<Body>();
        // Adds to the constraints already on the body and does not replace them.
        if (body != null) body.constraints |= BodyConstraints.FreezeRotation;
        myTransform = transform;
        originalPosition = transform.position;
        positionX = originalPosition.X;
        positionY = originalPosition.Z;
        sensitivityAmt = sensitivity;
    }

    public override void Update()
    {
        if (MySlider != null) sensitivityAmt = MySlider.value;
        // Nothing moves in the first two seconds of the level or while time is stopped. The easing
        // below is skipped too, so the drone holds still.
        if (Time.timeSinceLevelLoad < timeSinceLoad || Time.timeScale <= 0f) return;
        if (once)
        {
            start = true;
            once = false;
        }
        float scale = Time.timeScale;
        if (Input.touchCount > 0)
        {
            var d = aim.OnDragDirection(true);
            // A drag of 20 pixels at sensitivity 4 moves the target 8 units at normal speed. Drag
            // y grows down the screen, so the line below subtracts it.
            positionX += d.X * 0.1f * sensitivityAmt * scale;
            positionY -= d.Y * 0.1f * sensitivityAmt * scale;
            Clamp();
        }
        else
        {
            // The keyboard and stick path: per frame step at 60 steps a second, whatever the frame rate.
            float k = sensitivityAmt * Time.deltaTime * 60f;
            // A full axis at sensitivity 4 moves the target 240 units a second.
            if (positionX >= minimumX && positionX <= maximumX) positionX += Input.GetAxis("Horizontal") * k;
            if (positionY >= minimumY && positionY <= maximumY) positionY += Input.GetAxis("Vertical") * k;
            Clamp();
        }
        var t = myTransform ?? transform;
        var goal = new Vector3(positionX, FOV, positionY);
        // SmoothDamp keeps its running speed in velocity between frames, so that field must not be
        // reset or shared. DampMove is roughly the time in seconds to reach the goal.
        t.position = Mathx.SmoothDamp(t.position, goal, ref velocity, DampMove, Time.deltaTime);
    }

    void Clamp()
    {
        positionX = Mathx.Clamp(positionX, minimumX, maximumX);
        positionY = Mathx.Clamp(positionY, minimumY, maximumY);
    }

    /// <summary>
    /// Applies the flag, then flips it, so NightVision holds what the next call will apply and not
    /// what is on screen. Called with false, it turns the effect off and leaves true.
    /// </summary>
    public void NightVIsionEnable()
    {
        var fx = NightVisionCam?.GetComponent<NightVisionImageEffect>();
        if (fx != null) fx.enabled = NightVision;
        NightVision = !NightVision;
    }

    /// <summary>
    /// Switches between two fixed heights. After RePosition the first call gives 0 and the next 20,
    /// not the zoom in use before.
    /// </summary>
    public void Focus()
    {
        FOV = FocusBool ? 0 : 20;
        FocusBool = !FocusBool;
    }

    public void ChangFOV(float value) { FOV = value; }
}

public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

/// <summary>A mouse look for free cameras.</summary>
public class MouseLookCustom : Component
{
    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15, sensitivityY = 15;
    public float minimumX = -360, maximumX = 360;
    public float minimumY = -60, maximumY = 60;
    public bool clickToRotate;
    public float rotationY;
    public bool click;

    public override void Start()
    {
        var body = GetComponent<Body>();
        if (body != null) body.constraints |= BodyConstraints.FreezeRotation;
    }

    public override void Update()
    {
        click = Input.GetMouseButton(0);
        if (!click && clickToRotate) return;
        var e = transform.localEulerAngles;
        switch (axes)
        {
            case RotationAxes.MouseX:
                transform.Rotate(new Vector3(0, Input.GetAxis("Mouse X") * sensitivityX, 0));
                break;
            case RotationAxes.MouseY:
                // Pitch is kept in its own field because angles read back from the transform may
                // be wrapped, with -10 read as 350, and would then clamp wrongly.
                rotationY = Mathx.Clamp(rotationY + Input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                transform.localEulerAngles = new Vector3(-rotationY, e.Y, 0);
                break;
            default:
                float yaw = e.Y + Input.GetAxis("Mouse X") * sensitivityX;
                rotationY = Mathx.Clamp(rotationY + Input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                transform.localEulerAngles = new Vector3(-rotationY, yaw, 0);
                break;
        }
    }
}

/// <summary>Slow sway of the drone's heading, with a frame-rate read-out.</summary>
public class RotatePlayer : Component
{
    public Transform? Weapon;
    public Vector3 vec;
    public float value;
    public float deltaTime;
    public Text? FPS_text;

    public override void Start()
    {
        // The starting heading is the middle of the sway.
        value = transform.eulerAngles.Y;
        vec = new Vector3(0, 1, 0);
    }

    public override void Update()
    {
        // A running average: each frame takes a tenth of the difference. From 0.02, one slow frame
        // of 0.12 moves it only to 0.03.
        deltaTime += (Time.deltaTime - deltaTime) * 0.1f;
        if (FPS_text != null && deltaTime > 0) FPS_text.text = (1f / deltaTime).ToString();
        float h = Heading;
        // Turns back past 10 degrees either side: starting at 90, it sways between about 80 and
        // 100 at one degree a second.
        if (h > value + 10 || h < value - 10) vec = -vec;
        transform.Rotate(vec * Time.deltaTime, self: false);
        if (Weapon != null) Weapon.rotation = transform.rotation;
    }

    /// <summary>Yaw in degrees, 0..360, as the sway reads it.</summary>
    public float Heading { get { var y = transform.eulerAngles.Y % 360f; return y < 0 ? y + 360f : y; } }
}

/// <summary>A noise source in [−1, 1] that drifts with time.</summary>
[Serializable]
public class Noise
{
    public Vector2 seed;
    public float speed;

    public Noise(float speed)
    {
        this.speed = speed;
        // A random starting point keeps two sources of equal speed from moving in step.
        seed = new Vector2(Rng.value, Rng.value);
    }

    public float Update()
    {
        // Each call moves the sample on by a whole frame's time, so call it once a frame.
        seed += Vector2.One * speed * Time.deltaTime;
        return 2f * Mathx.PerlinNoise(seed.X, seed.Y) - 1f;
    }
}

/// <summary>A gentle hand-held drift of a camera.</summary>
public class CameraShake : Component
{
    public Transform? myTransform;
    public Vector3 initPos;
    public float bigRadius = 3, bigSpeed = 0.5f, smallRadius = 0.5f, smallSpeed = 2;
    public Noise? noiseBigX, noiseBigY, noiseSmallX, noiseSmallY;

    public override void Start()
    {
        myTransform = transform;
        // The drift is added to this fixed point each frame, so it does not build up. Code that
        // moves the camera has to change initPos.
        initPos = transform.position;
        noiseBigX = new Noise(bigSpeed);
        noiseBigY = new Noise(bigSpeed);
        noiseSmallX = new Noise(smallSpeed);
        noiseSmallY = new Noise(smallSpeed);
    }

    public override void Update()
    {
        if (noiseBigX == null || noiseBigY == null || noiseSmallX == null || noiseSmallY == null) return;
        // A wide slow drift plus a small quick one; with the default radii, x and y stay within
        // about 3.5 of the start.
        transform.position = initPos + new Vector3(
            noiseBigX.Update() * bigRadius + noiseSmallX.Update() * smallRadius,
            noiseBigY.Update() * bigRadius + noiseSmallY.Update() * smallRadius, 0);
    }
}

/// <summary>Asks the camera-shake service for one shake when it appears (explosions carry it).</summary>
public class ShakeCamera : Component, IPoolReuse
{
    public float a = 5, b = 5, fadein = 0.1f, fadeout = 1;

    public override void Start() => CameraShaker.ShakeOnce(a, b, fadein, fadeout);
    /// <summary>
    /// Start runs once in an object's life, so an explosion taken from the pool again asks for its
    /// shake here.
    /// </summary>
    public void OnPoolReuse() => CameraShaker.ShakeOnce(a, b, fadein, fadeout);
}

/// <summary>Marks the camera that takes shakes.</summary>
public class ShakeController : Component { }

/// <summary>Keeps a second camera over the first: same ground position and heading, own height and pitch.</summary>
public class SyncCameras : Component
{
    public Transform? cam;

    public override void Update()
    {
        if (cam == null) return;
        var p = cam.position;
        transform.position = new Vector3(p.X, transform.position.Y, p.Z);
        var e = transform.localEulerAngles;
        // Only yaw is copied, and both angles are local, so the headings match in the world only
        // if the two parents are turned alike.
        transform.localEulerAngles = new Vector3(e.X, cam.localEulerAngles.Y, e.Z);
    }
}

/// <summary>Cancels its parent's roll.</summary>
public class CompensateRotation : Component
{
    public Transform? t;

    /// <summary>
    /// The parent is read once; moving this object under another parent later is not followed.
    /// </summary>
    public override void Start() { t = transform.parent; }

    public override void Update()
    {
        if (t == null) return;
        // Sets all three angles, so its own pitch and yaw become 0. A parent rolled by 30 gives
        // -30 here.
        transform.localEulerAngles = new Vector3(0, 0, -t.localEulerAngles.Z);
    }
}
