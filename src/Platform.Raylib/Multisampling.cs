using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Whether the window is multisampled (4x). Smooth edges cost little on a graphics card but make a software
/// rasteriser draw each frame up to two and a half times slower, so it is on unless the renderer is software;
/// the player's option, then the preference, decide over that.
/// </summary>
public static class Multisampling
{
    /// <summary>The preference that decides it when no option is given: "on" or "off".</summary>
    public const string PreferenceKey = "graphics.msaa";

    static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software" };

    public static bool IsSoftware(string? renderer) =>
        renderer != null && SoftwareRenderers.Any(r => renderer.Contains(r, StringComparison.OrdinalIgnoreCase));

    /// <summary>An unknown renderer keeps multisampling on, as a graphics card would.</summary>
    public static bool Decide(string? renderer, bool? option, bool? preference) => option ?? preference ?? !IsSoftware(renderer);

    /// <summary>"on" or "off" (any case); null for anything else.</summary>
    public static bool? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => null,
    };

    /// <summary>Where the renderer seen at the last start is kept: probing it costs a hidden window at every start otherwise.</summary>
    public const string RendererKey = "graphics.renderer";

    public static string? RememberedRenderer() => PlayerPrefs.HasKey(RendererKey) ? PlayerPrefs.GetString(RendererKey) : null;

    /// <summary>Keeps the renderer the window really got, so a changed one decides from the next start on.</summary>
    public static void Remember(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer) || renderer == RememberedRenderer()) return;
        PlayerPrefs.SetString(RendererKey, renderer);
        PlayerPrefs.Save();
    }

    /// <summary>The stored preference, or null (with a warning when it holds something else than on or off).</summary>
    public static bool? Preference()
    {
        if (!PlayerPrefs.HasKey(PreferenceKey)) return null;
        var text = PlayerPrefs.GetString(PreferenceKey);
        var value = Parse(text);
        if (value == null) Debug.LogWarning($"The preference {PreferenceKey} is '{text}', not on or off; the renderer decides.");
        return value;
    }

    /// <summary>
    /// The renderer's name, from a hidden window opened and closed again: the name exists only with a GL context,
    /// and multisampling must be asked for before the real window is made.
    /// </summary>
    internal static string? ProbeRenderer()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1, 1, "");
        if (!Raylib.IsWindowReady()) return null;
        try { return Renderer(); }
        finally { Raylib.CloseWindow(); }
    }

    const uint GlRenderer = 0x1F01;

    /// <summary>The current GL context's renderer name, through the GL loader inside raylib's own library.</summary>
    internal static unsafe string? Renderer()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "glad_glGetString", out var slot)) return null;
        var getString = *(delegate* unmanaged<uint, byte*>*)slot;
        if (getString == null) return null;
        return Marshal.PtrToStringUTF8((nint)getString(GlRenderer));
    }
}
