/*
 * Builds one demo screen of the interface toolkit in code, with no scene asset to load.
 * UiGalleryScene registers UiGallery.Build as a scene; Build makes the camera and canvas, then
 * three titled panels, and passes each panel's transform to the method that fills it. Positions
 * inside a panel count from its top-left corner. Build runs once and leaves the motion to looping
 * tweens on unscaled time, to button and slider callbacks, and to GalleryOrbit, which moves a
 * world target that an indicator turns into screen markers.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Tweens;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Galleries;

/// <summary>Registers the UI gallery: every element, sprite and effect of the toolkit on one screen.</summary>
public sealed class UiGalleryScene : ISceneProvider
{
    public const int BuildIndex = 44;
    public const string Name = "UiGallery";

    /// <summary>
    /// Build is passed as a method group, so registering the scene creates no objects by itself.
    /// contentDir is not needed because the screen is made wholly in code.
    /// </summary>
    public void Register(string contentDir) => Scenes.Add(BuildIndex, Name, new CodeScene(UiGallery.Build), GetType().Name);
}

public static class UiGallery
{
    /// <summary>
    /// Exact names that SpritesPanel leaves out of its grid; whole families are left out there by
    /// prefix instead. Several of these, such as pill and hud_frame, still appear on this screen as
    /// backgrounds and frames.
    /// </summary>
    static readonly string[] Skip = { "white", "white_block", "panel", "panel_border", "button", "button_outline", "pill", "hud_frame", "gradient_bottom", "soft_dot" };

    /// <summary>Places an element by its top-left corner, in units from its parent's top-left.</summary>
    static RectTransform At(Component c, float x, float y, float w, float h) => At(c.sceneObject, x, y, w, h);
    /// <summary>
    /// Anchor and pivot are both (0, 1), the top-left, and y is negated because UI y grows upward
    /// while callers count downward. At(play, 20, 60, 250, 80) gives the anchored position (20,
    /// -60) and the size 250 by 80.
    /// </summary>
    static RectTransform At(SceneObject o, float x, float y, float w, float h)
        => o.Rect().Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));

    /// <summary>
    /// A null colour goes through unchanged, which leaves the choice to UIFactory.Label.
    /// </summary>
    static Text Label(Transform parent, string text, float x, float y, float w, float h, float size = UiStyle.Body, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = UIFactory.Label(parent, "Label", text, size, align, color);
        At(t, x, y, w, h);
        return t;
    }

    /// <summary>
    /// The sprite name also becomes the object's name. The w by h box is a limit, not the drawn
    /// size, since the aspect ratio is kept. Raycasts are off so that an icon lying on a button or
    /// a list row does not take its clicks and drags.
    /// </summary>
    static Image Icon(Transform parent, string sprite, float x, float y, float w, float h, Color? tint = null)
    {
        var i = UIFactory.Image(parent, sprite, tint ?? Color.White, Sprites.Get(sprite));
        i.preserveAspect = true; i.raycastTarget = false;
        At(i, x, y, w, h);
        return i;
    }

    /// <summary>Moves the pivot to the centre without moving the element, so it scales and turns about its middle.</summary>
    static T Centred<T>(T c) where T : Component
    {
        // Call this after At: it relies on a top-left pivot and on sizeDelta being the real size.
        // The position moves by half the size to make up for the new pivot, so an 80 by 80 icon at
        // (120, -500) ends up at (160, -540) and looks unmoved.
        var rt = c.sceneObject.Rect();
        var size = rt.sizeDelta;
        rt.pivot = new Vector2(0.5f);
        rt.anchoredPosition += new Vector2(size.X * 0.5f, -size.Y * 0.5f);
        return c;
    }

    /// <summary>
    /// Returns the panel's own transform, so whatever is added to it is placed from the panel's
    /// corner and moves along when the panel shakes.
    /// </summary>
    static Transform Section(Transform canvas, string title, float x, float y, float w, float h)
    {
        var p = UIFactory.Panel(canvas, title);
        At(p, x, y, w, h);
        Label(p.transform, title, 20, 10, w - 40, 40, UiStyle.ButtonText, TextAnchor.MiddleLeft, UiStyle.Amber);
        // The negative inset pushes the frame 6 units outside the panel on each side. Slicing
        // keeps its corners from stretching with the panel, and it ignores the pointer so the
        // controls inside stay reachable.
        var frame = UIFactory.Image(p.transform, "Frame", new Color(1, 1, 1, 0.35f), Sprites.Get("hud_frame"));
        frame.type = ImageType.Sliced; frame.raycastTarget = false; frame.rectTransform.Stretch(-6);
        return p.transform;
    }

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";
        cam.backgroundColor = new Color(0.09f, 0.12f, 0.13f);
        // GalleryOrbit uses fixed world coordinates laid out in front of the origin, so moving the
        // camera changes when the target leaves the view.
        cam.transform.position = Vector3.Zero;

        var canvas = UIFactory.Canvas("GalleryCanvas");
        // The backdrop and the shade fill the canvas, so both have raycasts off; otherwise they
        // could catch pointer events meant for the controls.
        var bg = UIFactory.Image(canvas.transform, "Backdrop", new Color(0.1f, 0.14f, 0.15f), Sprites.Get("gradient_bottom"));
        bg.rectTransform.Stretch(); bg.raycastTarget = false;
        var tint = UIFactory.Image(canvas.transform, "Shade", new Color(0.06f, 0.08f, 0.09f, 0.65f));
        tint.rectTransform.Stretch(); tint.raycastTarget = false;
        var ct = canvas.transform;
        Label(ct, "UI GALLERY", 40, 18, 400, 56, UiStyle.Title, TextAnchor.MiddleLeft, UiStyle.TextWhite);
        Label(ct, "Every element, sprite and effect of the interface toolkit. Drag the lists, type a name, press the buttons.", 370, 24, 1200, 44, UiStyle.Body, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.7f));

        // The columns are 20 units apart: 40 + 560 = 600 with the next at 620, and 620 + 680 =
        // 1300 with the next at 1320. Widening one means shifting those to its right.
        Elements(Section(ct, "ELEMENTS", 40, 90, 560, 860));
        SpritesPanel(Section(ct, "SPRITES", 620, 90, 680, 860));
        Effects(Section(ct, "VIEWS AND EFFECTS", 1320, 90, 560, 860), ct);

        var banner = Label(ct, "MISSION COMPLETE", 0, 0, 1000, 80, UiStyle.Banner, TextAnchor.MiddleCenter, UiStyle.Done);
        // Replaces the top-left placement that Label has just made with a bottom-centre anchor.
        // The centred pivot lets the banner pulse about its middle.
        banner.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(1100, 80), new Vector2(0.5f));
        banner.rectTransform.TweenScale(1.06f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaledTime();

        OffScreenDemo(ct);
        EventSystem.current.navigation = true;
    }

    static void Elements(Transform p)
    {
        // Created before the button because the click handler writes to it. The counter is a
        // captured local, so it lives as long as the handler and starts from 0 on each Build.
        var clicks = Label(p, "Clicks: 0", 300, 150, 240, 40);
        int n = 0;
        var play = UIFactory.Button(p, "PlayButton", "PLAY", () => clicks.text = "Clicks: " + ++n);
        play.GetComponent<Image>()!.color = new Color(0.85f, 0.55f, 0.12f, 0.95f);
        At(play, 20, 60, 250, 80);
        var off = UIFactory.Button(p, "DisabledButton", "LOCKED");
        off.interactable = false;
        At(off, 290, 60, 250, 80);
        // 18 + 44 + 18 = 80, so the padlock sits midway up the button.
        var lockIcon = Icon(off.transform, "padlock", 14, 18, 44, 44);
        Label(p, "Normal and disabled", 20, 150, 280, 40, UiStyle.Body, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.6f));

        // Whatever its object name says, this toggle drives the slider row, through the listener
        // added below.
        var t1 = UIFactory.Toggle(p, "NightVision", "Slider enabled", true); At(t1, 20, 200, 250, 48);
        var t2 = UIFactory.Toggle(p, "Music", "Music", false); At(t2, 290, 200, 250, 48);

        // The slider row sits in a canvas group: the first toggle dims it and switches it off.
        var row = UIFactory.Element("SensitivityRow", p);
        At(row, 0, 250, 560, 64);
        var group = row.AddComponent<CanvasGroup>();
        // Runs on a change only. The toggle starts on and the row starts with the group's own
        // defaults, so the two agree without a first call.
        t1.onValueChanged.AddListener(on => { group.alpha = on ? 1f : 0.35f; group.interactable = on; });
        Label(row.transform, "Sensitivity", 20, 12, 160, 40);
        var val = Label(row.transform, "1.0", 480, 12, 60, 40, UiStyle.Body, TextAnchor.MiddleRight, UiStyle.Amber);
        // The starting value 1 must match the "1.0" typed into the label above, which is rewritten
        // only when the slider moves.
        var sl = UIFactory.Slider(row.transform, "Sensitivity", 0.2f, 3f, 1f);
        At(sl, 170, 24, 290, 16);
        // The invariant culture keeps the decimal point on every system, so 2 shows as "2.0" and
        // not "2,0".
        sl.onValueChanged.AddListener(v => val.text = v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));

        var field = UIFactory.InputField(p, "PilotName", "Pilot name (16 letters)", 16);
        At(field, 20, 320, 520, 56);
        var sub = Label(p, "Type a name and press Enter", 20, 380, 520, 36, UiStyle.Body, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.6f));
        field.onSubmit.AddListener(s => sub.text = "Pilot: " + s);
        field.text = "Viper";

        // Fill kinds, animated.
        Label(p, "Fill: horizontal, vertical, radial", 20, 425, 520, 36, UiStyle.Body, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.6f));
        var track = UIFactory.Image(p, "HealthTrack", new Color(1, 1, 1, 0.12f), Sprites.Get("pill")); track.type = ImageType.Sliced;
        At(track, 20, 470, 300, 28);
        var health = UIFactory.Image(track.transform, "Health", UiStyle.Enemy, Sprites.Get("white"));
        health.type = ImageType.Filled; health.fillMethod = FillMethod.Horizontal; health.rectTransform.Stretch(4);
        // Set before the tween, which starts from the current value: the bar swings between 0.7
        // and 0.15. The ammo bar below does the same between 0.8 and 0.2.
        health.fillAmount = 0.7f;
        health.TweenFill(0.15f, 2.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetUnscaledTime();
        var ammoBack = UIFactory.Image(p, "AmmoTrack", new Color(1, 1, 1, 0.12f)); At(ammoBack, 345, 440, 34, 110);
        var ammo = UIFactory.Image(ammoBack.transform, "Ammo", UiStyle.Amber); ammo.rectTransform.Stretch(3);
        ammo.type = ImageType.Filled; ammo.fillMethod = FillMethod.Vertical; ammo.fillAmount = 0.8f;
        ammo.TweenFill(0.2f, 1.7f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetUnscaledTime();
        // Shares the reload ring's rectangle, so the part not yet filled shows as a faint disc.
        var ringBack = Icon(p, "circle", 410, 440, 110, 110, new Color(1, 1, 1, 0.12f));
        var reload = Icon(p, "circle", 410, 440, 110, 110, UiStyle.Friend);
        reload.type = ImageType.Filled; reload.fillMethod = FillMethod.Radial360; reload.fillOrigin = FillOrigin.RadialTop; reload.fillAmount = 0.62f;
        reload.fillAmount = 0f;
        // With no Yoyo the fill restarts from empty after each 3-second turn, as a reload would,
        // instead of running backwards.
        reload.TweenFill(1f, 3f).SetEase(Ease.Linear).SetLoops(-1).SetUnscaledTime();
        // Centred on the ring: 410 + 55 and 435 + 30 both give 465, and 440 + 55 and 465 + 30 both
        // give 495.
        Icon(p, "icon_heavy_rocket", 435, 465, 60, 60);
        Label(p, "Health, ammo and reload", 20, 505, 320, 36, UiStyle.Body, TextAnchor.MiddleLeft, UiStyle.TextWhite);

        Label(p, "Body text 22", 20, 575, 260, 34, UiStyle.Body);
        Label(p, "Button 28", 290, 572, 250, 40, UiStyle.ButtonText, TextAnchor.MiddleLeft, UiStyle.Amber);
        Label(p, "Title 40", 20, 612, 520, 56, UiStyle.Title);
        var box = UIFactory.Image(p, "WrapBox", new Color(1, 1, 1, 0.06f)); At(box, 20, 675, 520, 110);
        var para = UIFactory.Label(box.transform, "Wrapped", "Wrapped and centred: enemy armour is moving along the river road. Hold fire until the convoy reaches the bridge.", UiStyle.Body, TextAnchor.MiddleCenter);
        para.rectTransform.Stretch(10);
        var fitBox = UIFactory.Image(p, "FitBox", new Color(1, 1, 1, 0.06f)); At(fitBox, 20, 795, 520, 60);
        var fit = UIFactory.Label(fitBox.transform, "AutoSize", "Auto-size shrinks this long line until it fits its box", 40, TextAnchor.MiddleLeft, UiStyle.Friend);
        // Wrapping is off so that the line has to shrink, between sizes 40 and 12, rather than
        // break into a second line.
        fit.autoSize = true; fit.fontSizeMin = 12; fit.fontSizeMax = 40; fit.wrapping = false;
        fit.rectTransform.Stretch(10);
        _ = lockIcon;
    }

    static void SpritesPanel(Transform p)
    {
        // The flag, avatar and scope families get rows of their own below, and glass and radar
        // sprites are used in Effects. Ordinal sorting keeps the grid order the same under any
        // culture.
        var names = Sprites.names.Where(s => !Skip.Contains(s) && !s.StartsWith("flag_") && !s.StartsWith("avatar_") && !s.StartsWith("scope_") && !s.StartsWith("glass_") && !s.StartsWith("radar_")).OrderBy(s => s, StringComparer.Ordinal).ToList();
        int col = 0, row = 0;
        foreach (var n in names)
        {
            // A map_ sprite not named here falls through to the enemy colour, so a new friendly or
            // neutral one needs its own case.
            Color tint = n.StartsWith("map_") ? (n is "map_player" ? Color.White : n is "map_friend" ? UiStyle.Friend : n is "map_building" ? UiStyle.Amber : UiStyle.Enemy) : Color.White;
            if (n == "lock_marker") tint = UiStyle.Enemy;
            // Cells are 64 apart with 56-unit icons. The thirteenth sprite has col 2 and row 1, so
            // it lands at (148, 124).
            Icon(p, n, 20 + col * 64, 60 + row * 64, 56, 56, tint);
            if (++col == 10) { col = 0; row++; }
        }
        // Starts below the grid's last, partly filled row: 35 sprites end with row 3, giving 60 +
        // 4 * 64 + 10 = 326.
        float y = 60 + (row + 1) * 64 + 10;
        Label(p, "Flags", 20, y, 200, 30, UiStyle.Body, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.6f));
        y += 34;
        col = 0;
        foreach (var f in Sprites.names.Where(s => s.StartsWith("flag_")).OrderBy(s => s, StringComparer.Ordinal))
        {
            Icon(p, f, 20 + col * 58, y, 54, 36);
            if (++col == 11) { col = 0; y += 42; }
        }
        // A full row of 11 has already moved y on inside the loop, so only a part-filled row needs
        // this step. With 23 flags, the last one alone in its row triggers it.
        if (col != 0) y += 42;
        y += 8;
        for (int i = 1; i <= 8; i++) Icon(p, "avatar_" + i, 20 + (i - 1) * 80, y, 72, 72);
        y += 82;
        string[] scopes = { "scope_minigun", "scope_launcher", "scope_heavy", "scope_missile" };
        for (int i = 0; i < 4; i++)
        {
            var back = UIFactory.Image(p, "ScopeBack", new Color(0.35f, 0.45f, 0.3f)); At(back, 20 + i * 122, y, 110, 110);
            Icon(back.transform, scopes[i], 0, 0, 110, 110);
        }
    }

    static void Effects(Transform p, Transform canvas)
    {
        // A vertical list that scrolls with drag and wheel, clipped to its view.
        Label(p, "Scroll views (drag)", 20, 55, 300, 30, UiStyle.Body, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.6f));
        var list = UIFactory.ScrollView(p, "CountryList", horizontal: false, vertical: true);
        At(list, 20, 90, 330, 250);
        var flags = Sprites.names.Where(s => s.StartsWith("flag_")).OrderBy(s => s, StringComparer.Ordinal).Take(14).ToList();
        // The content must be taller than the view to scroll: 14 rows make 812 units against 250.
        // The last row ends at 4 + 13 * 58 + 52 = 810, just inside.
        list.content!.sizeDelta = new Vector2(330, flags.Count * 58);
        for (int i = 0; i < flags.Count; i++)
        {
            // Cuts off the five characters of "flag_". The names are looked up in lower case, and
            // a code without a name is shown in capitals, so flag_xy would read "XY".
            var code = flags[i][5..].ToUpperInvariant();
            var row = UIFactory.Button(list.content.transform, "Row" + i, "", null);
            At(row, 6, 4 + i * 58, 318, 52);
            Icon(row.transform, flags[i], 10, 9, 51, 34);
            Label(row.transform, Sprites.countryNames.GetValueOrDefault(code.ToLowerInvariant(), code), 74, 6, 230, 40, UiStyle.Body);
        }
        var cards = UIFactory.ScrollView(p, "AvatarStrip", horizontal: true, vertical: false);
        At(cards, 20, 350, 330, 96);
        // 730 units of content in a 330-unit view. The last avatar ends at 720, which leaves the
        // same 10-unit margin as on the left.
        cards.content!.sizeDelta = new Vector2(8 * 90 + 10, 96);
        for (int i = 0; i < 8; i++) Icon(cards.content.transform, "avatar_" + (i + 1), 10 + i * 90, 8, 80, 80);

        // Radar with a turning sweep.
        var radar = Icon(p, "radar_grid", 370, 90, 170, 170);
        var sweep = Centred(Icon(radar.transform, "radar_sweep", 0, 0, 170, 170));
        // A full turn ends at the angle it began with, so the restart is not visible. Tween.Value
        // knows only its callback, so SetTarget ties it to the sweep.
        Tween.Value(0f, -360f, 3f, a => sweep.rectTransform.screenAngle = a).SetEase(Ease.Linear).SetLoops(-1).SetUnscaledTime().SetTarget(sweep);
        Icon(radar.transform, "map_player", 75, 75, 20, 20);
        Icon(radar.transform, "map_tank", 40, 50, 18, 18, UiStyle.Enemy);
        Icon(radar.transform, "map_heli", 120, 110, 18, 18, UiStyle.Enemy);

        // Cracked glass with a crosshair.
        var glass = UIFactory.Image(p, "Glass", new Color(0.3f, 0.42f, 0.35f)); At(glass, 370, 276, 170, 170);
        Icon(glass.transform, "glass_crack_1", 0, 0, 170, 170);
        Icon(glass.transform, "crosshair_2", 55, 55, 60, 60, UiStyle.Amber);

        Label(p, "Tweens (eases, loops, sequences, shake)", 20, 462, 520, 30, UiStyle.Body, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.6f));
        var fade = Icon(p, "lock_marker", 20, 500, 80, 80, UiStyle.Enemy);
        fade.TweenFade(0.15f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaledTime();
        var pop = Centred(Icon(p, "star_filled", 120, 500, 80, 80));
        // From makes each round start at zero scale. A cycle lasts 0.35 + 1.2 = 1.55 seconds.
        Tween.Sequence().Append(pop.rectTransform.TweenScale(1f, 0.35f).From(Vector3.Zero).SetEase(Ease.OutBack, 1.6f)).AppendInterval(1.2f).SetLoops(-1).SetUnscaledTime();
        var pulse = Centred(Icon(p, "coin", 220, 500, 80, 80));
        pulse.rectTransform.TweenScale(1.15f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaledTime();
        var bounce = Centred(Icon(p, "padlock", 320, 500, 80, 80));
        // The two inner yoyo loops go out and back in 0.5 seconds, so the scale is 1 again for the
        // 0.8-second rest and the outer restart does not jump.
        Tween.Sequence().Append(bounce.rectTransform.TweenScale(1.25f, 0.25f).SetEase(Ease.InOutQuad).SetLoops(2, LoopType.Yoyo)).AppendInterval(0.8f).SetLoops(-1).SetUnscaledTime();
        var spin = Centred(Icon(p, "gear", 420, 500, 80, 80, UiStyle.Friend));
        Tween.Value(0f, 360f, 4f, a => spin.rectTransform.screenAngle = a).SetEase(Ease.InOutCubic).SetLoops(-1).SetUnscaledTime().SetTarget(spin);

        // One dot per ease, running along a track.
        var eases = new[] { Ease.Linear, Ease.InOutSine, Ease.OutQuad, Ease.InOutCubic, Ease.OutBack, Ease.OutElastic, Ease.OutBounce };
        for (int i = 0; i < eases.Length; i++)
        {
            // Seven rows run from 600 to 792 and end at 822. An eighth would start at 824 and run
            // into the buttons at 830.
            float y = 600 + i * 32;
            Label(p, eases[i].ToString(), 20, y, 150, 30, 18, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.7f));
            var line = UIFactory.Image(p, "Track", new Color(1, 1, 1, 0.12f)); At(line, 170, y + 14, 280, 2);
            // The dot's left edge travels from 170 to 426, so its right edge stops at 450, the end
            // of the track. The tween sets the anchored position directly, which is why y is
            // negated by hand there.
            var dot = Icon(p, "circle", 170, y + 3, 24, 24, UiStyle.Amber);
            // Elastic and back eases overshoot the track end; the track stops short of the panel edge to leave them room.
            dot.rectTransform.TweenAnchorPos(new Vector2(426, -(y + 3)), 1.6f).SetEase(eases[i]).SetLoops(-1, LoopType.Yoyo).SetUnscaledTime();
        }

        var shake = UIFactory.Button(p, "ShakeButton", "SHAKE", null);
        At(shake, 20, 830, 250, 36);
        shake.GetComponentInChildren<Text>()!.fontSize = UiStyle.Body;
        var panelRt = p.sceneObject.Rect();
        shake.onClick.AddListener(() =>
        {
            // Finishes a shake still in progress before starting another, so quick presses do not
            // take a displaced position as the new resting place. Tweens on the panel's children
            // have other targets and keep running.
            Tween.KillTweensOf(panelRt, complete: true);
            panelRt.ShakeAnchorPos(0.5f, 20f, 10).SetUnscaledTime();
            CameraShaker.ShakeOnce(5f, 5f, 0.1f, 1f);
        });
        // The 1.01 threshold tells the two scales apart without an exact float comparison. The
        // scale is static, and nothing in this class sets it back when the gallery is left.
        var scale = UIFactory.Button(p, "ScaleButton", "UI SCALE", () => Canvas.uiScale = Canvas.uiScale > 1.01f ? 1f : 1.15f);
        At(scale, 290, 830, 250, 36);
        scale.GetComponentInChildren<Text>()!.fontSize = UiStyle.Body;
        _ = canvas;
    }

    /// <summary>A world target circling the camera: its marker follows it, and an edge arrow points to it when it leaves the view.</summary>
    static void OffScreenDemo(Transform canvas)
    {
        var layer = UIFactory.Canvas("MarkerLayer", 5);
        var marker = UIFactory.Image(layer.transform, "TargetIcon", UiStyle.Enemy, Sprites.Get("lock_marker"));
        marker.raycastTarget = false;
        // With a bottom-left anchor and a centred pivot, the anchored position is the offset of
        // the icon's middle from the layer's bottom-left corner. The arrow is set up the same way.
        marker.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(64, 64), new Vector2(0.5f));
        var arrow = UIFactory.Image(layer.transform, "TargetArrow", UiStyle.Enemy, Sprites.Get("edge_arrow"));
        arrow.raycastTarget = false;
        arrow.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(48, 48), new Vector2(0.5f));
        var target = new SceneObject("Target1");
        var orbit = target.AddComponent<GalleryOrbit>();
        var ind = target.AddComponent<OffScreenIndicator>();
        // The target gets no renderer, so these two rectangles are what makes it visible.
        ind.marker = marker.rectTransform; ind.pointer = arrow.rectTransform;
        _ = orbit; _ = canvas;
    }
}

/// <summary>Moves the gallery's target on a wide loop in front of the camera, in and out of view.</summary>
public sealed class GalleryOrbit : Component
{
    /// <summary>
    /// Seconds for one full loop. It is a divisor, so it must not be zero.
    /// </summary>
    public float period = 9f;
    public override void Update()
    {
        // The position comes from the clock rather than from added steps, so frame rate does not
        // alter the path. At 0 seconds the target is at (16, 0, 10), far to the side; at 2.25
        // seconds, a quarter loop, it is at (0, 0, 14), straight ahead. The doubled angle in y
        // makes it cross that height twice as often, and z stays between 6 and 14, in front of the
        // camera.
        float a = Time.unscaledTime / period * MathF.PI * 2f;
        transform.position = new Vector3(MathF.Cos(a) * 16f, MathF.Sin(a * 2f) * 6f, 10f + MathF.Sin(a) * 4f);
    }
}
