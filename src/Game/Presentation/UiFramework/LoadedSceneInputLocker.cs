using Engine;
using Engine.UI;

/// <summary>Switches off pointer input of every open canvas, and back on: only what it switched off.</summary>
public static class LoadedSceneInputLocker
{
    /// <summary>Canvases with this tag (the video ad's) keep their input.</summary>
    public const string VideoAdCanvasTag = "VideoAdCanvas";

    static readonly List<GraphicRaycaster> _disabledGraphicRaycasters = new();

    internal static void ResetStatics() => _disabledGraphicRaycasters.Clear();

    public static IReadOnlyList<GraphicRaycaster> disabledGraphicRaycasters => _disabledGraphicRaycasters;

    public static void LockCurrentInput()
    {
        Unlock();
        foreach (var raycaster in EngineObject.FindObjectsByType<GraphicRaycaster>())
        {
            if (!raycaster.Alive() || !raycaster.enabled || raycaster.gameObject.CompareTag(VideoAdCanvasTag)) continue;
            if (raycaster.canvas is not { isActiveAndEnabled: true }) continue;
            raycaster.enabled = false;
            _disabledGraphicRaycasters.Add(raycaster);
        }
    }

    public static void Unlock()
    {
        foreach (var raycaster in _disabledGraphicRaycasters)
            if (raycaster.Alive()) raycaster.enabled = true;
        _disabledGraphicRaycasters.Clear();
    }
}
