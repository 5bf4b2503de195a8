using System.Globalization;
using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The player's own settings, kept in the preferences file beside the name: control mode, volume and
/// mute, fullscreen, target frame rate and one key per action. A value that cannot be read falls back to
/// its default with a warning in the log.
/// </summary>
public sealed class PlayerSettings
{
    public const string ControlModeKey = "controlMode", VolumeKey = "volume", MutedKey = "muted",
        FullscreenKey = "fullscreen", FrameRateKey = "targetFrameRate", KeyPrefix = "key.";
    public const string KeyboardMode = "keyboard", StickMode = "sticks";

    /// <summary>Frame rates offered; -1 follows the display.</summary>
    public static readonly int[] FrameRates = [30, 60, 120, -1];

    /// <summary>Every action that can be bound, with the text the settings screen shows.</summary>
    public static readonly (string action, string label)[] Actions =
    [
        ("left", "Move left"), ("right", "Move right"), ("up", "Aim up"), ("down", "Aim down"), ("jump", "Jump"),
        ("fire1", "Fire"), ("fire2", "Melee"), ("fire3", "Grenade"), ("scoreboard", "Scoreboard"), ("menu", "Match menu"),
        ("emote1", "Emote 1"), ("emote2", "Emote 2"), ("emote3", "Emote 3"),
    ];

    /// <summary>Null keeps the content's choice.</summary>
    public bool? mobileControls;
    public float volume = 1f;
    public bool muted;
    public bool fullscreen;
    /// <summary>Null keeps the program's default.</summary>
    public int? targetFrameRate;
    /// <summary>Action name to the one key the player chose for it (replacing the content's keys).</summary>
    public readonly Dictionary<string, string> keys = new(StringComparer.Ordinal);

    public static PlayerSettings Of(App app) => app.State<PlayerSettings>();

    /// <summary>Reads the stored settings into the app's and applies them.</summary>
    public static PlayerSettings Load(App app)
    {
        var s = Of(app);
        var prefs = app.Prefs;
        void Warn(string key, string value, string fallback) =>
            app.Log.Warning($"Settings: '{value}' is not a valid {key}; using {fallback}.");

        if (prefs.HasKey(ControlModeKey))
        {
            var v = prefs.GetString(ControlModeKey);
            if (v == KeyboardMode) s.mobileControls = false;
            else if (v == StickMode) s.mobileControls = true;
            else Warn(ControlModeKey, v, "the default controls");
        }
        if (prefs.HasKey(VolumeKey))
        {
            var v = prefs.GetString(VolumeKey);
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is >= 0 and <= 1) s.volume = f;
            else Warn(VolumeKey, v, "full volume");
        }
        s.muted = ReadBool(MutedKey, false);
        s.fullscreen = ReadBool(FullscreenKey, false);
        if (prefs.HasKey(FrameRateKey))
        {
            var v = prefs.GetString(FrameRateKey);
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) && FrameRates.Contains(fps)) s.targetFrameRate = fps;
            else Warn(FrameRateKey, v, "the display's rate");
        }
        foreach (var (action, _) in Actions)
        {
            if (!prefs.HasKey(KeyPrefix + action)) continue;
            var v = prefs.GetString(KeyPrefix + action);
            if (KeyBindings.KnownKeys.Contains(v)) s.keys[action] = v;
            else Warn("key for " + action, v, "the default keys");
        }
        s.Apply(app);
        return s;

        bool ReadBool(string key, bool fallback)
        {
            if (!prefs.HasKey(key)) return fallback;
            var v = prefs.GetString(key);
            if (v == "true") return true;
            if (v == "false") return false;
            Warn(key, v, fallback ? "on" : "off");
            return fallback;
        }
    }

    /// <summary>Writes every setting to the preferences and applies them at once.</summary>
    public void Save(App app)
    {
        var prefs = app.Prefs;
        if (mobileControls is { } m) prefs.SetString(ControlModeKey, m ? StickMode : KeyboardMode);
        prefs.SetString(VolumeKey, volume.ToString("0.###", CultureInfo.InvariantCulture));
        prefs.SetString(MutedKey, muted ? "true" : "false");
        prefs.SetString(FullscreenKey, fullscreen ? "true" : "false");
        if (targetFrameRate is { } fps) prefs.SetString(FrameRateKey, fps.ToString(CultureInfo.InvariantCulture));
        foreach (var (action, _) in Actions)
        {
            if (keys.TryGetValue(action, out var k)) prefs.SetString(KeyPrefix + action, k);
            else prefs.DeleteKey(KeyPrefix + action);
        }
        prefs.Save();
        Apply(app);
    }

    public void Apply(App app)
    {
        app.Audio.MasterVolume = volume;
        app.Audio.Muted = muted;
        app.Fullscreen = fullscreen;
        if (targetFrameRate is { } fps) app.Time.TargetFrameRate = fps;
    }

    /// <summary>The keys behind an action: the player's one, or the content's.</summary>
    public IReadOnlyList<string> KeysFor(string action, KeyBindings defaults) =>
        keys.TryGetValue(action, out var k) ? [k] : Default(action, defaults);

    public static IReadOnlyList<string> Default(string action, KeyBindings d) => action switch
    {
        "left" => d.left,
        "right" => d.right,
        "up" => d.up,
        "down" => d.down,
        "jump" => d.jump,
        "fire1" => d.fire1,
        "fire2" => d.fire2,
        "fire3" => d.fire3,
        "scoreboard" => d.scoreboard,
        "menu" => d.menu,
        "emote1" => d.emote1,
        "emote2" => d.emote2,
        "emote3" => d.emote3,
        _ => [],
    };

    /// <summary>A key of the input model by its settings name ("A", "Digit1", "Enter", "MouseLeft").</summary>
    public static string NameOf(Key key) => key == Key.Return ? "Enter" : key.ToString();
}
