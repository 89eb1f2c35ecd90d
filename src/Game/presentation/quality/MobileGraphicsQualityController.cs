using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Applies a graphics preset to the device: 60 frames a second with vertical sync off and a render resolution whose
/// short side depends on the preset. On the desktop the resolution becomes the render scale of the window's
/// off-screen target (the window itself never goes full screen).
/// </summary>
public static class MobileGraphicsQualityController
{
    public const int AndroidTargetFrameRate = 60;
    public const int LowShortSide = 640;
    public const int PerformanceShortSide = 720;
    public const int BalancedShortSide = 900;
    public const int QualityShortSide = 1080;

    // The preset in force and its listeners belong to the runtime context whose display and render settings it sets.
    private sealed class State
    {
        public Action<MobileGraphicsPreset>? PresetChanged;
        public MobileGraphicsPreset ActivePreset = MobileGraphicsPreset.Balanced;
        public int CurrentTargetFrameRate = AndroidTargetFrameRate;
        public (int Width, int Height) CurrentRenderResolution;
        public Func<(int Width, int Height)> DisplaySize = static () => (Screen.DisplayWidth, Screen.DisplayHeight);
        public Func<(int Width, int Height)> ScreenSize = static () => (Screen.Width, Screen.Height);
    }

    private static State Current => EngineContext.Current.Part(static _ => new State());

    public static event Action<MobileGraphicsPreset>? PresetChanged
    {
        add => Current.PresetChanged += value;
        remove => Current.PresetChanged -= value;
    }

    public static MobileGraphicsPreset ActivePreset { get => Current.ActivePreset; private set => Current.ActivePreset = value; }

    public static int CurrentTargetFrameRate { get => Current.CurrentTargetFrameRate; private set => Current.CurrentTargetFrameRate = value; }

    /// <summary>(0, 0) until a preset is applied.</summary>
    public static (int Width, int Height) CurrentRenderResolution { get => Current.CurrentRenderResolution; private set => Current.CurrentRenderResolution = value; }

    /// <summary>Reads the display's size; tests replace it.</summary>
    internal static Func<(int Width, int Height)> DisplaySize { get => Current.DisplaySize; set => Current.DisplaySize = value; }

    internal static Func<(int Width, int Height)> ScreenSize { get => Current.ScreenSize; set => Current.ScreenSize = value; }

    /// <summary>Applies the preset saved in the context's settings, without announcing it.</summary>
    public static void ApplySavedPreset() => ApplyPreset(PlayerSettingsPrefs.Repository.Load().mobileGraphicsPreset, notify: false);

    public static void SetPreset(MobileGraphicsPreset preset)
    {
        PlayerSettingsPrefs.SetMobileGraphicsPreset(preset);
        ApplyPreset(preset, notify: true);
    }

    /// <summary>Applies and announces a preset without touching the saved settings (tests and tools).</summary>
    internal static void SetPresetWithoutSaving(MobileGraphicsPreset preset) => ApplyPreset(preset, notify: true);

    public static int GetShortSideResolution(MobileGraphicsPreset preset) => preset switch
    {
        MobileGraphicsPreset.Low => LowShortSide,
        MobileGraphicsPreset.Performance => PerformanceShortSide,
        MobileGraphicsPreset.Balanced => BalancedShortSide,
        MobileGraphicsPreset.Quality => QualityShortSide,
        MobileGraphicsPreset.Native => 0,
        _ => PerformanceShortSide,
    };

    internal static void ApplyPreset(MobileGraphicsPreset preset, bool notify)
    {
        ActivePreset = preset;
        CurrentTargetFrameRate = AndroidTargetFrameRate;
        Application.VSync = false;
        Application.TargetFrameRate = AndroidTargetFrameRate;
        ApplyAndroidResolution(preset);
        // The two lightest presets drop the glow pass; HDR colours still roll off instead of clipping.
        RenderSettings.BloomEnabled = preset is not (MobileGraphicsPreset.Low or MobileGraphicsPreset.Performance) && Enum.IsDefined(preset);
        if (notify)
        {
            Current.PresetChanged?.Invoke(ActivePreset);
        }
    }

    internal static void ApplyAndroidResolution(MobileGraphicsPreset preset)
    {
        ResolveNativeResolution(out var nativeWidth, out var nativeHeight);
        int width, height;
        if (preset == MobileGraphicsPreset.Native)
        {
            width = nativeWidth;
            height = nativeHeight;
        }
        else
        {
            var shortSide = Math.Min(GetShortSideResolution(preset), Math.Min(nativeWidth, nativeHeight));
            ResolveProportionalResolution(nativeWidth, nativeHeight, shortSide, out width, out height);
        }

        CurrentRenderResolution = (width, height);
        var nativeShort = Math.Min(nativeWidth, nativeHeight);
        RenderSettings.RenderScale = nativeShort > 0 ? Math.Min(width, height) / (float)nativeShort : 1f;
    }

    /// <summary>The display's current resolution, each side replaced by the screen's when not positive.</summary>
    internal static void ResolveNativeResolution(out int width, out int height)
    {
        var display = DisplaySize();
        var screen = ScreenSize();
        width = display.Width > 0 ? display.Width : screen.Width;
        height = display.Height > 0 ? display.Height : screen.Height;
    }

    internal static void ResolveProportionalResolution(int nativeWidth, int nativeHeight, int shortSide, out int width, out int height)
    {
        if (nativeWidth <= 0 || nativeHeight <= 0)
        {
            width = height = Math.Max(0, shortSide);
            return;
        }

        var aspect = nativeWidth / (float)nativeHeight;
        if (nativeWidth < nativeHeight)
        {
            width = shortSide;
            height = (int)MathF.Round(shortSide / aspect, MidpointRounding.ToEven);
        }
        else
        {
            height = shortSide;
            width = (int)MathF.Round(aspect * shortSide, MidpointRounding.ToEven);
        }
    }
}
