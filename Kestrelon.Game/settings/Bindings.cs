/*
 * Holds the battle's key and gamepad bindings in two static arrays, one indexed by action and
 * slot, the other by pad action, and answers from them whether an action is held or newly pressed.
 * The arrays start from the defaults and are changed by Set or, wholesale, by Load. The engine's
 * pan axes keep their own copy of the pan keys, so each change to the key array has to end with
 * PushAxes. Saving writes enum names, which Load parses back, while separate display names serve
 * the screens and help texts.
 */
using Kestrelon.Engine;

namespace Kestrelon.Game.Settings;

/// <summary>What the player does in a battle with the keyboard; each has two keys.</summary>
public enum BattleAction
{
    /// <summary>
    /// The numeric value is the index into the key array, so the values must run from 0 without
    /// gaps. The member name is what gets saved: after a rename, Load counts the old name as
    /// unusable and that action keeps its defaults.
    /// </summary>
    PanUp, PanDown, PanLeft, PanRight, Fire, MiniGun, LauncherRocket, HeavyRocket, TargetMissile, Zoom, NightVision, Pause, Continue,
}

/// <summary>What the player does in a battle with the gamepad; each has one button.</summary>
public enum PadAction { Fire, NextWeapon, PreviousWeapon, Zoom, NightVision, Continue, Pause }

/// <summary>
/// The battle's key and gamepad bindings. Two actions may share a key (the settings screen warns about it);
/// the keys the game keeps for itself (Escape is the back key, F11 the window, F12 screenshots) cannot be bound.
/// </summary>
public static class Bindings
{
    /// <summary>
    /// Not free to change alone: Set finds the other slot as 1 - slot, and several readers look at
    /// exactly two neighbouring entries.
    /// </summary>
    public const int KeySlots = 2;
    public static readonly int ActionCount = Enum.GetValues<BattleAction>().Length;
    public static readonly int PadActionCount = Enum.GetValues<PadAction>().Length;

    /// <summary>
    /// One flat array with an action's slots side by side: slot s of action a is at a * 2 + s, so
    /// Fire, with value 4, uses entries 8 and 9.
    /// </summary>
    static readonly Key[] _keys = new Key[ActionCount * KeySlots];
    /// <summary>
    /// Null means that no button is bound to the action.
    /// </summary>
    static readonly GamepadButton?[] _pad = new GamepadButton?[PadActionCount];

    public static readonly Key[] Reserved = { Key.Escape, Key.F11, Key.F12 };

    /// <summary>
    /// Field initializers run before this body, so the counts and arrays already exist when the
    /// defaults are written.
    /// </summary>
    static Bindings() => ResetDefaults();

    /// <summary>
    /// Slot 0 is matched first and the discard takes the other slot. An action with one default key
    /// has no second arm, so its slot 1 falls through to None.
    /// </summary>
    public static Key DefaultKey(BattleAction a, int slot) => (a, slot) switch
    {
        (BattleAction.PanUp, 0) => Key.W, (BattleAction.PanUp, _) => Key.Up,
        (BattleAction.PanDown, 0) => Key.S, (BattleAction.PanDown, _) => Key.Down,
        (BattleAction.PanLeft, 0) => Key.A, (BattleAction.PanLeft, _) => Key.Left,
        (BattleAction.PanRight, 0) => Key.D, (BattleAction.PanRight, _) => Key.Right,
        (BattleAction.Fire, 0) => Key.F, (BattleAction.Fire, _) => Key.LeftControl,
        (BattleAction.MiniGun, 0) => Key.Alpha1,
        (BattleAction.LauncherRocket, 0) => Key.Alpha2,
        (BattleAction.HeavyRocket, 0) => Key.Alpha3,
        (BattleAction.TargetMissile, 0) => Key.Alpha4,
        (BattleAction.Zoom, 0) => Key.Z,
        (BattleAction.NightVision, 0) => Key.N,
        (BattleAction.Pause, 0) => Key.P,
        (BattleAction.Continue, 0) => Key.Enter,
        _ => Key.None,
    };

    /// <summary>
    /// Pause gets Start through the last arm, as would any action added without an arm of its own.
    /// </summary>
    public static GamepadButton DefaultPad(PadAction a) => a switch
    {
        PadAction.Fire => GamepadButton.RightTrigger,
        PadAction.NextWeapon => GamepadButton.RightBumper,
        PadAction.PreviousWeapon => GamepadButton.LeftBumper,
        PadAction.Zoom => GamepadButton.North,
        PadAction.NightVision => GamepadButton.West,
        PadAction.Continue => GamepadButton.South,
        _ => GamepadButton.Start,
    };

    public static void ResetDefaults()
    {
        for (int a = 0; a < ActionCount; a++)
            for (int s = 0; s < KeySlots; s++) _keys[a * KeySlots + s] = DefaultKey((BattleAction)a, s);
        for (int a = 0; a < PadActionCount; a++) _pad[a] = DefaultPad((PadAction)a);
        PushAxes();
    }

    /// <summary>
    /// The slot is not range-checked: slot 2 of PanUp would read entry 2, which is PanDown's first
    /// key.
    /// </summary>
    public static Key Get(BattleAction a, int slot) => _keys[(int)a * KeySlots + slot];
    public static GamepadButton? Get(PadAction a) => _pad[(int)a];

    /// <summary>Binds a key (None clears the slot); false for a key the game keeps for itself.</summary>
    public static bool Set(BattleAction a, int slot, Key key)
    {
        // Tested before anything is written, so a refused key leaves both slots as they were.
        if (Array.IndexOf(Reserved, key) >= 0) return false;
        // The same key twice on one action is one binding.
        if (key != Key.None && Get(a, 1 - slot) == key) _keys[(int)a * KeySlots + 1 - slot] = Key.None;
        // Another action holding the same key keeps it. With default keys, putting Left Ctrl in
        // Fire's slot 0 empties slot 1 and leaves Left Ctrl as its one key.
        _keys[(int)a * KeySlots + slot] = key;
        PushAxes();
        return true;
    }

    /// <summary>
    /// No push to the axes is needed here, because they are fed from the keyboard bindings alone.
    /// </summary>
    public static void Set(PadAction a, GamepadButton? b) => _pad[(int)a] = b;

    /// <summary>Other keyboard actions that also use <paramref name="key"/>.</summary>
    public static List<BattleAction> OthersUsing(Key key, BattleAction except)
    {
        var l = new List<BattleAction>();
        // None marks an empty slot; without this exit every action with a free slot would count as
        // sharing it.
        if (key == Key.None) return l;
        for (int a = 0; a < ActionCount; a++)
            if (a != (int)except && (_keys[a * KeySlots] == key || _keys[a * KeySlots + 1] == key)) l.Add((BattleAction)a);
        return l;
    }

    public static List<PadAction> OthersUsing(GamepadButton? b, PadAction except)
    {
        var l = new List<PadAction>();
        if (b == null) return l;
        for (int a = 0; a < PadActionCount; a++) if (a != (int)except && _pad[a] == b) l.Add((PadAction)a);
        return l;
    }

    /// <summary>Every key bound to more than one action, with the actions that share it.</summary>
    public static List<(Key key, BattleAction first, BattleAction second)> Conflicts()
    {
        var l = new List<(Key, BattleAction, BattleAction)>();
        for (int a = 0; a < ActionCount; a++)
            for (int s = 0; s < KeySlots; s++)
            {
                var k = _keys[a * KeySlots + s];
                if (k == Key.None) continue;
                // Starting after a lists each pair once, lower action first. A key shared by three
                // actions gives three entries: first with second, first with third, second with
                // third.
                for (int b = a + 1; b < ActionCount; b++)
                    if (_keys[b * KeySlots] == k || _keys[b * KeySlots + 1] == k) l.Add((k, (BattleAction)a, (BattleAction)b));
            }
        return l;
    }

    // ---- reading (battle frame: no allocation) ----

    public static bool Held(BattleAction a) { int i = (int)a * KeySlots; return Held(_keys[i]) || Held(_keys[i + 1]); }
    /// <summary>
    /// Either slot is enough, so pressing the second key counts as a new press even while the first
    /// is held.
    /// </summary>
    public static bool Down(BattleAction a) { int i = (int)a * KeySlots; return Down(_keys[i]) || Down(_keys[i + 1]); }
    static bool Held(Key k) => k != Key.None && Input.GetKey(k);
    static bool Down(Key k) => k != Key.None && Input.GetKeyDown(k);

    public static bool Down(PadAction a) => _pad[(int)a] is { } b && Input.GetButtonDown(b);

    /// <summary>The pad's fire: its button, or for a trigger also the analogue pull past half way.</summary>
    public static bool Held(PadAction a)
    {
        // An unbound action is never held. The trigger test below follows the bound button, so it
        // works for whichever action has a trigger.
        if (_pad[(int)a] is not { } b) return false;
        if (Input.GetButton(b)) return true;
        // Reached only when the engine does not report the button itself as down. A pull of
        // exactly 0.5 does not count.
        return b switch
        {
            GamepadButton.RightTrigger => Input.padRightTrigger > 0.5f,
            GamepadButton.LeftTrigger => Input.padLeftTrigger > 0.5f,
            _ => false,
        };
    }

    /// <summary>The pan actions drive the engine's "Horizontal" and "Vertical" axes.</summary>
    static void PushAxes()
    {
        // Slot s of each pan action goes to entry s of the matching axis array, with None passed
        // on for an empty slot.
        for (int s = 0; s < KeySlots; s++)
        {
            Input.axisUp[s] = Get(BattleAction.PanUp, s);
            Input.axisDown[s] = Get(BattleAction.PanDown, s);
            Input.axisLeft[s] = Get(BattleAction.PanLeft, s);
            Input.axisRight[s] = Get(BattleAction.PanRight, s);
        }
    }

    // ---- names ----

    public static string Title(BattleAction a) => a switch
    {
        BattleAction.PanUp => "Pan forward", BattleAction.PanDown => "Pan back", BattleAction.PanLeft => "Pan left", BattleAction.PanRight => "Pan right",
        BattleAction.Fire => "Fire (hold)", BattleAction.MiniGun => "Mini gun", BattleAction.LauncherRocket => "Launcher rocket",
        BattleAction.HeavyRocket => "Heavy rocket", BattleAction.TargetMissile => "Target missile", BattleAction.Zoom => "Zoom",
        BattleAction.NightVision => "Night vision", BattleAction.Pause => "Pause (Esc too)", _ => "Start, resume, next",
    };

    public static string Title(PadAction a) => a switch
    {
        PadAction.Fire => "Fire (hold)", PadAction.NextWeapon => "Next weapon", PadAction.PreviousWeapon => "Previous weapon",
        PadAction.Zoom => "Zoom", PadAction.NightVision => "Night vision", PadAction.Continue => "Start, resume, next", _ => "Pause (Back too)",
    };

    /// <summary>
    /// For display only; saving uses the enum names. Digits are the distance from Alpha0, so Alpha3
    /// shows as 3. Group depends on the dash for None and on letters staying one character long.
    /// </summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl", Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt", Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        Key.Up => "Up", Key.Down => "Down", Key.Left => "Left", Key.Right => "Right",
        Key.Minus => "-", Key.Equals => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Semicolon => ";",
        Key.Apostrophe => "'", Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\", Key.Grave => "`",
        _ => k.ToString(),
    };

    /// <summary>
    /// The null arm comes first, so b.Value in the last arm always has a value.
    /// </summary>
    public static string PadName(GamepadButton? b) => b switch
    {
        null => "—",
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB", GamepadButton.RightBumper => "RB", GamepadButton.LeftTrigger => "LT", GamepadButton.RightTrigger => "RT",
        GamepadButton.Back => "Back", GamepadButton.Start => "Start", GamepadButton.LeftStick => "L3", GamepadButton.RightStick => "R3",
        GamepadButton.DpadUp => "D-pad up", GamepadButton.DpadDown => "D-pad down", GamepadButton.DpadLeft => "D-pad left", GamepadButton.DpadRight => "D-pad right",
        _ => b.Value.ToString(),
    };

    /// <summary>The keys of an action for help texts: "F / Left Ctrl".</summary>
    public static string Keys(BattleAction a)
    {
        Key k0 = Get(a, 0), k1 = Get(a, 1);
        // With both slots empty this returns the dash, since k1 is None as well.
        if (k0 == Key.None) return KeyName(k1);
        return k1 == Key.None ? KeyName(k0) : KeyName(k0) + " / " + KeyName(k1);
    }

    /// <summary>Several actions' keys in one short text: "WASD / arrows", "1 2 3 4".</summary>
    public static string Group(params BattleAction[] actions)
    {
        string Slot(int s)
        {
            var parts = new string[actions.Length];
            // Both flags start true and any key that does not fit clears them, so the method needs
            // at least one action; an empty list would read as arrows.
            bool single = true, arrows = true;
            for (int i = 0; i < actions.Length; i++)
            {
                var k = Get(actions[i], s);
                parts[i] = KeyName(k);
                // Digits are not letters, so W A S D is run together as WASD while 1 2 3 4 keeps
                // its spaces.
                single &= parts[i].Length == 1 && char.IsLetter(parts[i][0]);
                arrows &= k is Key.Up or Key.Down or Key.Left or Key.Right;
            }
            if (arrows) return "arrows";
            return single ? string.Concat(parts) : string.Join(" ", parts);
        }
        string a = Slot(0), b = Slot(1);
        // A second slot that is empty for all the actions comes back as dashes and spaces only,
        // and is dropped. If just some are empty, their dashes stay in the text.
        return b.Replace("—", "").Trim().Length == 0 ? a : a + " / " + b;
    }

    // ---- saving ----

    /// <summary>Action name to its key names, for the settings file.</summary>
    public static Dictionary<string, string[]> SaveKeys()
    {
        var d = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (int a = 0; a < ActionCount; a++)
        {
            var names = new string[KeySlots];
            // An empty slot is saved as the name None, which Load reads back as a cleared slot
            // rather than a missing one.
            for (int s = 0; s < KeySlots; s++) names[s] = _keys[a * KeySlots + s].ToString();
            d[((BattleAction)a).ToString()] = names;
        }
        return d;
    }

    public static Dictionary<string, string> SavePad()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int a = 0; a < PadActionCount; a++) d[((PadAction)a).ToString()] = _pad[a]?.ToString() ?? "None";
        return d;
    }

    /// <summary>Takes saved bindings; actions missing or naming unknown keys keep their defaults. Returns how many entries were unusable.</summary>
    public static int Load(Dictionary<string, string[]>? keys, Dictionary<string, string>? pad)
    {
        // Starting from the defaults is what lets missing or unusable entries keep theirs. With
        // both arguments null the result is the plain defaults and a count of 0.
        ResetDefaults();
        int bad = 0;
        if (keys != null)
            foreach (var (name, list) in keys)
            {
                // An unknown action or a null list counts as one unusable entry, however many keys
                // it named.
                if (!Enum.TryParse<BattleAction>(name, out var a) || list == null) { bad++; continue; }
                // A shorter list leaves the remaining slot at its default, and names beyond the
                // second are ignored without being counted.
                for (int s = 0; s < KeySlots && s < list.Length; s++)
                {
                    // TryParse also accepts numbers, so the range check turns away values that are
                    // no real key. Reserved keys are refused here too, because this path does not
                    // go through Set.
                    if (Enum.TryParse<Key>(list[s], out var k) && k is >= Key.None and < Key.Count && Array.IndexOf(Reserved, k) < 0)
                        _keys[(int)a * KeySlots + s] = k;
                    else bad++;
                }
            }
        if (pad != null)
            foreach (var (name, button) in pad)
            {
                if (!Enum.TryParse<PadAction>(name, out var a)) { bad++; continue; }
                // None is a deliberate unbinding written by SavePad, not a button name, so it is
                // handled before parsing and not counted as bad.
                if (button == "None") _pad[(int)a] = null;
                else if (Enum.TryParse<GamepadButton>(button, out var b) && b is >= GamepadButton.South and < GamepadButton.Count) _pad[(int)a] = b;
                else bad++;
            }
        // The reset above pushed the default pan keys; this replaces them with the loaded ones.
        PushAxes();
        return bad;
    }
}
