using Rotorhawk.Engine.Input;

namespace Rotorhawk.Engine;

/// <summary>The player's actions that can be given other keys and gamepad buttons.</summary>
public enum GameAction
{
    Forward, Back, Left, Right, Climb, Descend, TurnLeft, TurnRight, Fire, Rocket, Zoom, Pause, Help, Screenshot,
}

/// <summary>
/// The player's settings: volumes, mouse and aiming, key and gamepad bindings, graphics and the on-screen
/// controls. They live in their own file (settings.json beside the progress in the data folder), written with the
/// preference store's temp-file-and-rename save and set aside when unreadable, so resetting progress keeps them.
/// Readers poll <see cref="Version"/> and apply only when it moved, so a frame reads them without garbage.
/// </summary>
public static class PlayerSettings
{
    public const string FileName = "settings.json";

    public const string MasterVolumeKey = "settings.masterVolume";
    public const string EffectsVolumeKey = "settings.effectsVolume";
    public const string EngineVolumeKey = "settings.engineVolume";
    public const string SensitivityKey = "settings.mouseSensitivity";
    public const string InvertKey = "settings.invertPitch";
    public const string FullscreenKey = "settings.fullscreen";
    public const string RenderScaleKey = "settings.renderScale";
    public const string FogKey = "settings.fog";
    public const string ParticlesKey = "settings.particleDensity";
    public const string SkyKey = "settings.sky";
    public const string VSyncKey = "settings.vsync";
    public const string FrameRateCapKey = "settings.frameRateCap";
    public const string WindowSizeKey = "settings.windowSize";
    public const string TouchControlsKey = "settings.touchControls";
    public const string AdvertsKey = "settings.showAdverts";
    private const string KeyPrefix = "settings.key.";
    private const string PadPrefix = "settings.pad.";

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f;
    /// <summary>The frame-rate caps the settings offer; 0 is no cap.</summary>
    public static readonly int[] FrameRateCaps = { 30, 60, 120, 144, 0 };
    public static readonly (int width, int height)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080), (960, 540) };
    public static readonly float[] RenderScales = { 1f, 0.75f, 0.5f };

    private static readonly GameAction[] s_actions = Enum.GetValues<GameAction>();
    private static readonly string[] s_keyNames = Array.ConvertAll(s_actions, a => KeyPrefix + a);
    private static readonly string[] s_padNames = Array.ConvertAll(s_actions, a => PadPrefix + a);
    [ThreadStatic] private static PreferenceStore? t_store;
    private static int s_version;

    /// <summary>This thread's settings store, which a new world on this thread starts with.</summary>
    internal static PreferenceStore Ambient => t_store ??= new PreferenceStore();

    // The current world's store (Runtime.Settings), else this thread's.
    private static PreferenceStore CurrentStore => Runtime.CurrentOrNull?.Settings ?? Ambient;

    /// <summary>
    /// Moves on every change of the current store and when another store takes its place; a change in another
    /// world's store leaves it be, so that world's readers do not apply again.
    /// </summary>
    public static int Version => Volatile.Read(ref CurrentStore.SettingsStamp);

    // Stamps come from one counter, so a store put in place of another never shows the stamp it replaced.
    private static void Bump() => Bump(CurrentStore);
    private static void Bump(PreferenceStore store) => Stamp(store);

    /// <summary>Gives a store that a world takes up a fresh stamp, so that world's readers apply it.</summary>
    internal static void Stamp(PreferenceStore store) => Volatile.Write(ref store.SettingsStamp, Interlocked.Increment(ref s_version));

    /// <summary>The settings store of the current world, else of this thread; setting it sets both.</summary>
    public static PreferenceStore Store
    {
        get => CurrentStore;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            t_store = value;
            if (Runtime.CurrentOrNull is { } rt) rt.Settings = value;
            else Bump(value);
        }
    }

    public static IReadOnlyList<GameAction> Actions => s_actions;

    /// <summary>The settings file that goes with a progress file: beside it.</summary>
    public static string PathBeside(string prefsPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".", FileName);

    /// <summary>
    /// Opens the settings file; choices an older game kept among the progress keys move here once, so a player who
    /// set them before keeps them.
    /// </summary>
    public static PreferenceStore Open(string? path, PreferenceStore? progress)
    {
        var store = path != null ? new PreferenceStore(path) : new PreferenceStore();
        if (progress != null && store.Values.Count == 0 && (store.Path == null || !File.Exists(store.Path)))
        {
            var moved = new List<string>();
            foreach (var kv in progress.Values)
                if (kv.Key.StartsWith("settings.", StringComparison.Ordinal)) moved.Add(kv.Key);
            foreach (var key in moved)
            {
                switch (progress.Values[key])
                {
                    case int i: store.SetInt(key, i); break;
                    case float f: store.SetFloat(key, f); break;
                    case string s: store.SetString(key, s); break;
                }
                progress.DeleteKey(key);
            }
        }
        Store = store;
        return store;
    }

    // ---------------------------------------------------------------- sound

    public static float MasterVolume { get => Volume(MasterVolumeKey); set => SetFloat(MasterVolumeKey, Unit(value, 1f)); }
    /// <summary>Guns, rockets, explosions and every other sound but the motors.</summary>
    public static float EffectsVolume { get => Volume(EffectsVolumeKey); set => SetFloat(EffectsVolumeKey, Unit(value, 1f)); }
    /// <summary>The drones' and vehicles' motors.</summary>
    public static float EngineVolume { get => Volume(EngineVolumeKey); set => SetFloat(EngineVolumeKey, Unit(value, 1f)); }

    // ---------------------------------------------------------------- mouse and aiming

    /// <summary>Multiplier on mouse and right-stick aiming and camera turns, 0.1 to 5.</summary>
    public static float MouseSensitivity
    {
        get => Math.Clamp(CurrentStore.GetFloat(SensitivityKey, 1f), MinSensitivity, MaxSensitivity);
        set => SetFloat(SensitivityKey, Math.Clamp(float.IsFinite(value) ? value : 1f, MinSensitivity, MaxSensitivity));
    }

    /// <summary>Pitch turned round: moving the mouse (or the right stick) up aims down.</summary>
    public static bool InvertPitch { get => Flag(InvertKey, false); set => SetFlag(InvertKey, value); }

    /// <summary>The vertical aiming input as the player asked for it: scaled by the sensitivity, turned round when inverted.</summary>
    public static float AimPitch(float rawUp) => rawUp * MouseSensitivity * (InvertPitch ? -1f : 1f);

    /// <summary>The horizontal aiming input scaled by the sensitivity.</summary>
    public static float AimYaw(float rawRight) => rawRight * MouseSensitivity;

    // ---------------------------------------------------------------- graphics and window

    /// <summary>Set once the player chose a window mode; until then F11 alone decides it.</summary>
    public static bool HasFullscreenChoice => CurrentStore.HasKey(FullscreenKey);
    public static bool Fullscreen { get => Flag(FullscreenKey, false); set => SetFlag(FullscreenKey, value); }
    /// <summary>Fraction of the window's pixels the 3D view is drawn at (1, 0.75 or 0.5), scaled up to fill it.</summary>
    public static float RenderScale
    {
        get
        {
            float v = CurrentStore.GetFloat(RenderScaleKey, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, 0.5f, 1f) : 1f;
        }
        set => SetFloat(RenderScaleKey, Math.Clamp(float.IsFinite(value) ? value : 1f, 0.5f, 1f));
    }
    public static bool Fog { get => Flag(FogKey, true); set => SetFlag(FogKey, value); }
    /// <summary>Share of particles that effects emit, 0.25 to 1.</summary>
    public static float ParticleDensity
    {
        get { float v = CurrentStore.GetFloat(ParticlesKey, 1f); return float.IsFinite(v) ? Math.Clamp(v, 0.25f, 1f) : 1f; }
        set => SetFloat(ParticlesKey, Math.Clamp(float.IsFinite(value) ? value : 1f, 0.25f, 1f));
    }
    /// <summary>The sky dome; off clears to the sky colour, which is cheaper.</summary>
    public static bool Sky { get => Flag(SkyKey, true); set => SetFlag(SkyKey, value); }
    public static bool VSync { get => Flag(VSyncKey, false); set => SetFlag(VSyncKey, value); }
    /// <summary>Frames per second the window aims at when set (30, 60, 120, 144), 0 for no cap beyond what the scene asks.</summary>
    public static int FrameRateCap
    {
        get { int v = CurrentStore.GetInt(FrameRateCapKey, 0); return Array.IndexOf(FrameRateCaps, v) >= 0 ? v : 0; }
        set => SetInt(FrameRateCapKey, Array.IndexOf(FrameRateCaps, value) >= 0 ? value : 0);
    }
    public static bool HasWindowSizeChoice => CurrentStore.HasKey(WindowSizeKey);
    /// <summary>Index into <see cref="WindowSizes"/>.</summary>
    public static int WindowSize
    {
        get { int v = CurrentStore.GetInt(WindowSizeKey, 0); return v >= 0 && v < WindowSizes.Length ? v : 0; }
        set => SetInt(WindowSizeKey, value >= 0 && value < WindowSizes.Length ? value : 0);
    }

    /// <summary>The on-screen stick and buttons on a desktop; a touch shows them anyway.</summary>
    public static bool ShowTouchControls { get => Flag(TouchControlsKey, false); set => SetFlag(TouchControlsKey, value); }

    // ---------------------------------------------------------------- adverts

    /// <summary>The test adverts of every placement; off, no placement asks the advertising service for anything.</summary>
    public static bool ShowAdverts { get => Flag(AdvertsKey, true); set => SetFlag(AdvertsKey, value); }

    // ---------------------------------------------------------------- bindings

    /// <summary>The key an action has out of the box; the game's behaviours read actions by this key.</summary>
    public static KeyCode DefaultKey(GameAction a) => a switch
    {
        GameAction.Forward => KeyCode.W,
        GameAction.Back => KeyCode.S,
        GameAction.Left => KeyCode.A,
        GameAction.Right => KeyCode.D,
        GameAction.Climb => KeyCode.I,
        GameAction.Descend => KeyCode.K,
        GameAction.TurnLeft => KeyCode.J,
        GameAction.TurnRight => KeyCode.L,
        GameAction.Fire => KeyCode.Space,
        GameAction.Rocket => KeyCode.LeftControl,
        GameAction.Zoom => KeyCode.Z,
        GameAction.Pause => KeyCode.Escape,
        GameAction.Help => KeyCode.H,
        GameAction.Screenshot => KeyCode.C,
        _ => KeyCode.None,
    };

    /// <summary>The gamepad button an action has out of the box (the stick flies, so flying has none).</summary>
    public static KeyCode DefaultPad(GameAction a) => a switch
    {
        GameAction.Climb => KeyCode.JoystickButton3,
        GameAction.Descend => KeyCode.JoystickButton2,
        GameAction.TurnLeft => KeyCode.JoystickButton4,
        GameAction.TurnRight => KeyCode.JoystickButton5,
        GameAction.Fire => KeyCode.JoystickButton1,
        GameAction.Rocket => KeyCode.JoystickButton0,
        GameAction.Zoom => KeyCode.JoystickButton9,
        GameAction.Pause => KeyCode.JoystickButton7,
        GameAction.Help => KeyCode.JoystickButton6,
        _ => KeyCode.None,
    };

    /// <summary>Keys no action may take: the arrows fly and move through menus, Enter confirms, the F keys belong to the window.</summary>
    public static bool IsReserved(KeyCode k) =>
        k is KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.Return or KeyCode.KeypadEnter
            or KeyCode.Tab or KeyCode.F2 or KeyCode.F3 or KeyCode.F11 or KeyCode.Mouse0 or KeyCode.Mouse1
            or (>= KeyCode.JoystickButton10 and <= KeyCode.JoystickButton13);

    public static KeyCode KeyFor(GameAction a) => Bound(s_keyNames[(int)a], DefaultKey(a), pad: false);

    public static KeyCode PadFor(GameAction a) => Bound(s_padNames[(int)a], DefaultPad(a), pad: true);

    /// <summary>
    /// Gives an action a key (or, for a gamepad button, its pad binding). A key another action holds is refused and
    /// that action named in <paramref name="conflict"/>; so is a reserved key.
    /// </summary>
    public static bool TryBind(GameAction a, KeyCode key, out GameAction? conflict)
    {
        conflict = null;
        bool pad = key is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickButton19;
        if (key == KeyCode.None || IsReserved(key)) return false;
        foreach (var other in s_actions)
        {
            if (other == a) continue;
            if ((pad ? PadFor(other) : KeyFor(other)) == key) { conflict = other; return false; }
        }
        var name = pad ? s_padNames[(int)a] : s_keyNames[(int)a];
        if (key == (pad ? DefaultPad(a) : DefaultKey(a))) DeleteKey(name);
        else SetString(name, key.ToString());
        return true;
    }

    /// <summary>Every action back on its own key and button.</summary>
    public static void ResetBindings()
    {
        foreach (var a in s_actions) { DeleteKey(s_keyNames[(int)a]); DeleteKey(s_padNames[(int)a]); }
    }

    /// <summary>Puts the bindings into an input's key table, so every reader of an action's own key sees the bound one.</summary>
    public static void ApplyBindings(InputState input)
    {
        input.ClearKeyRemap();
        foreach (var a in s_actions)
        {
            input.RemapKey(DefaultKey(a), KeyFor(a));
            var pad = DefaultPad(a);
            if (pad != KeyCode.None) input.RemapKey(pad, PadFor(a));
        }
    }

    private static KeyCode Bound(string name, KeyCode fallback, bool pad)
    {
        var s = CurrentStore.GetString(name, "");
        if (s.Length == 0 || !Enum.TryParse<KeyCode>(s, out var k) || !Enum.IsDefined(k) || IsReserved(k)) return fallback;
        bool isPad = k is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickButton19;
        return isPad == pad ? k : fallback;
    }

    // ---------------------------------------------------------------- store

    private static float Volume(string key)
    {
        float v = CurrentStore.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    private static float Unit(float v, float fallback) => Math.Clamp(float.IsFinite(v) ? v : fallback, 0f, 1f);
    private static bool Flag(string key, bool fallback) => CurrentStore.HasKey(key) ? CurrentStore.GetInt(key, 0) != 0 : fallback;
    private static void SetFlag(string key, bool v) => SetInt(key, v ? 1 : 0);

    private static void SetFloat(string key, float v)
    {
        if (CurrentStore.HasKey(key) && CurrentStore.GetFloat(key) == v) return;
        CurrentStore.SetFloat(key, v);
        Bump();
    }

    private static void SetInt(string key, int v)
    {
        if (CurrentStore.HasKey(key) && CurrentStore.Values[key] is int old && old == v) return;
        CurrentStore.SetInt(key, v);
        Bump();
    }

    private static void SetString(string key, string v)
    {
        if (CurrentStore.GetString(key, "\0") == v) return;
        CurrentStore.SetString(key, v);
        Bump();
    }

    private static void DeleteKey(string key)
    {
        if (!CurrentStore.HasKey(key)) return;
        CurrentStore.DeleteKey(key);
        Bump();
    }

    public static void Save() => CurrentStore.Save();
}
