using System.Globalization;
using Gravewick.Engine;
using Gravewick.Engine.Audio;

namespace Gravewick.Game.Flow;

/// <summary>The pages of the options screen, in tab order.</summary>
public enum OptionPage
{
    Keys = 0,
    Pad,
    Aiming,
    View,
    Sound,
    Game,
    Display,
}

/// <summary>
/// One option: the settings key it lives under, its label, its page, and its range. A choice
/// stores one of its <see cref="ChoiceValues"/> (an integer); a slider stores a number in
/// <see cref="Min"/>..<see cref="Max"/> as an integer or a float.
/// </summary>
public sealed record OptionDefinition(string Key, string Label, OptionPage Page, bool IsInt, float Min, float Max, float Step, float Default, string[]? Choices = null, int[]? ChoiceValues = null, string Unit = "")
{
    public bool IsChoice => Choices is not null;

    /// <summary>The stored value, or the default when absent, of the wrong type or out of range.</summary>
    public float Read(SettingsStore _settings)
    {
        if (IsChoice)
        {
            int stored = _settings.GetInt(Key, int.MinValue);
            bool known = ChoiceValues is { } values ? Array.IndexOf(values, stored) >= 0 : stored >= 0 && stored < Choices!.Length;
            return known ? stored : Default;
        }

        float v = IsInt ? _settings.GetInt(Key, int.MinValue) : _settings.GetFloat(Key, float.NaN);
        return v == int.MinValue || !float.IsFinite(v) || v < Min - 1e-4f || v > Max + 1e-4f ? Default : v;
    }

    /// <summary>The option's value as its control shows it: for a choice the index of the stored value.</summary>
    public float ReadPosition(SettingsStore _settings)
    {
        float v = Read(_settings);
        return IsChoice && ChoiceValues is { } values ? Array.IndexOf(values, (int)v) : v;
    }

    /// <summary>Stores the value at a control position (a choice's index, or a slider value).</summary>
    public void Write(SettingsStore _settings, float _position)
    {
        if (IsChoice)
        {
            int i = Math.Clamp((int)MathF.Round(_position), 0, Choices!.Length - 1);
            _settings.SetInt(Key, ChoiceValues is { } values ? values[i] : i);
        }
        else if (IsInt)
        {
            _settings.SetInt(Key, (int)MathF.Round(Math.Clamp(_position, Min, Max)));
        }
        else
        {
            _settings.SetFloat(Key, Math.Clamp(_position, Min, Max));
        }
    }

    /// <summary>What the row shows for a control position: "On", "97°", "80 %", "0.50".</summary>
    public string Show(float _position)
    {
        if (IsChoice)
        {
            return Choices![Math.Clamp((int)MathF.Round(_position), 0, Choices.Length - 1)];
        }

        return Unit switch
        {
            "%" => $"{MathF.Round(_position * (IsInt ? 1f : 100f)).ToString(CultureInfo.InvariantCulture)} %",
            "°" => $"{MathF.Round(_position).ToString(CultureInfo.InvariantCulture)}°",
            _ => _position.ToString("0.00", CultureInfo.InvariantCulture),
        };
    }
}

/// <summary>
/// Every option of the options screen beyond the controls, each under its own settings key, with
/// the readers the game uses. The values shipped are the defaults here; the game reads them when
/// it needs them, so a change applies at once.
/// </summary>
public static class PlayerOptions
{
    public const string TouchSensitivityKey = "TouchSensitivity";
    public const string AimSensitivityKey = "AimSensitivity";
    public const string AimHoldKey = "AimHold";
    public const string RawMouseKey = "RawMouse";
    public const string FieldOfViewKey = "FieldOfView";
    public const string HeadBobKey = "HeadBob";
    public const string CameraShakeKey = "CameraShake";
    public const string DamageOverlayKey = "DamageOverlay";
    public const string BulletTimeEffectsKey = "BulletTimeEffects";
    public const string BrightnessKey = "Brightness";
    public const string CrosshairStyleKey = "CrosshairStyle";
    public const string CrosshairColourKey = "CrosshairColour";
    public const string MuteOnFocusLossKey = "MuteOnFocusLoss";
    public const string PauseOnFocusLossKey = "PauseOnFocusLoss";
    public const string DifficultyKey = "Difficulty";
    public const string CaptionsKey = "Captions";
    public const string FilmGrainKey = "FilmGrain";

    /// <summary>The hip view's horizontal field of view at 16:9 out of the box: the 65° tall view the rig was made with.</summary>
    public const float DefaultFieldOfView = 97f;

    private static readonly string[] OffOn = ["Off", "On"];

    public static readonly IReadOnlyList<OptionDefinition> All =
    [
        new(TouchSensitivityKey, "Look sensitivity", OptionPage.Aiming, false, 0.1f, 2f, 0.05f, 0.5f),
        new(InputBindings.MouseSensitivityKey, "Mouse sensitivity", OptionPage.Aiming, false, 0.1f, 3f, 0.1f, 1f),
        new(InputBindings.PadSensitivityKey, "Pad sensitivity", OptionPage.Aiming, false, 0.1f, 3f, 0.1f, 1f),
        new(InputBindings.InvertMouseKey, "Invert mouse up/down", OptionPage.Aiming, true, 0, 1, 1, 0, OffOn),
        new(InputBindings.InvertPadKey, "Invert pad up/down", OptionPage.Aiming, true, 0, 1, 1, 0, OffOn),
        new(AimSensitivityKey, "Aimed sensitivity", OptionPage.Aiming, false, 0.2f, 1.5f, 0.05f, 1f, Unit: "%"),
        new(AimHoldKey, "Aim", OptionPage.Aiming, true, 0, 1, 1, 0, ["Press to toggle", "Hold"]),
        new(RawMouseKey, "Raw mouse, no smoothing", OptionPage.Aiming, true, 0, 1, 1, 0, OffOn),
        new(InputBindings.PadDeadZoneKey, "Pad dead zone", OptionPage.Aiming, false, 0f, 0.5f, 0.05f, InputBindings.DefaultDeadZone, Unit: "%"),
        new(InputBindings.PadCurveKey, "Pad response", OptionPage.Aiming, true, 0, 2, 1, 0, ["Linear", "Squared", "Cubic"]),

        new(FieldOfViewKey, "Field of view (16:9)", OptionPage.View, false, 60f, 110f, 1f, DefaultFieldOfView, Unit: "°"),
        new(HeadBobKey, "Head bob", OptionPage.View, false, 0f, 1f, 0.05f, 0f, Unit: "%"),
        new(CameraShakeKey, "Camera shake", OptionPage.View, false, 0f, 1f, 0.05f, 1f, Unit: "%"),
        new(DamageOverlayKey, "Damage and blood overlay", OptionPage.View, false, 0f, 1f, 0.05f, 1f, Unit: "%"),
        new(BulletTimeEffectsKey, "Bullet-time screen effects", OptionPage.View, false, 0f, 1f, 0.05f, 1f, Unit: "%"),
        new(BrightnessKey, "Brightness", OptionPage.View, false, 0.5f, 1.5f, 0.05f, 1f, Unit: "%"),
        new(CrosshairStyleKey, "Crosshair", OptionPage.View, true, 0, 3, 1, 0, ["Cross and dot", "Cross", "Dot", "None"]),
        new(CrosshairColourKey, "Crosshair colour", OptionPage.View, true, 0, 4, 1, 0, ["White", "Green", "Yellow", "Cyan", "Magenta"]),

        new(AudioSystem.VolumeKey, "Master volume", OptionPage.Sound, false, 0f, 1f, 0.05f, 1f, Unit: "%"),
        new(AudioSystem.MusicVolumeKey, "Music and ambience", OptionPage.Sound, false, 0f, 1f, 0.05f, 1f, Unit: "%"),
        new(AudioSystem.EffectsVolumeKey, "Effects", OptionPage.Sound, false, 0f, 1f, 0.05f, 1f, Unit: "%"),
        new(AudioSystem.MuteInBackgroundKey, "Mute in the background", OptionPage.Sound, true, 0, 1, 1, 0, OffOn),
        new(PauseOnFocusLossKey, "Pause in the background", OptionPage.Sound, true, 0, 1, 1, 0, OffOn),

        new(DifficultyKey, "Difficulty", OptionPage.Game, true, 0, 2, 1, 1, ["Easy", "Normal", "Hard"]),
        new(CaptionsKey, "Captions for danger sounds", OptionPage.Game, true, 0, 1, 1, 0, OffOn),

        new(DisplaySettings.FullScreenKey, "Display", OptionPage.Display, true, 0, 1, 1, 0, ["Window", "Full screen"]),
        new(DisplaySettings.FrameRateKey, "Frame rate", OptionPage.Display, true, 0, 3, 1, 60, ["30", "60", "144", "Uncapped"], DisplaySettings.FrameRates),
        new(DisplaySettings.RenderScaleKey, "Render scale", OptionPage.Display, true, DisplaySettings.MinimumRenderScale, 100, 5, DisplaySettings.DefaultRenderScale, Unit: "%"),
        new(DisplaySettings.InterfaceScaleKey, "Interface scale", OptionPage.Display, true, DisplaySettings.MinimumInterfaceScale, 100, 5, 100, Unit: "%"),
        new(FilmGrainKey, "Film grain", OptionPage.Display, true, 0, 1, 1, 1, OffOn),
    ];

    private static readonly Dictionary<string, OptionDefinition> ByKey = All.ToDictionary(o => o.Key, StringComparer.Ordinal);

    public static OptionDefinition Find(string _key) =>
        ByKey.TryGetValue(_key, out var o) ? o : throw new ArgumentException($"no option \"{_key}\"", nameof(_key));

    /// <summary>An option's value as stored, or its default.</summary>
    public static float Get(SettingsStore _settings, string _key) => Find(_key).Read(_settings);

    public static bool IsOn(SettingsStore _settings, string _key) => Get(_settings, _key) >= 0.5f;

    /// <summary>The tall field of view of a 16:9 picture whose width spans <paramref name="_horizontal"/> degrees.</summary>
    public static float VerticalFromHorizontal(float _horizontal)
    {
        float half = _horizontal * MathF.PI / 360f;
        return 2f * MathF.Atan(MathF.Tan(half) * 9f / 16f) * 180f / MathF.PI;
    }
}
