using Engine.Audio;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.Services;
using Engine.Tweening;
using Engine.UI;

namespace Engine;

/// <summary>
/// What every engine boot starts afresh, in one place: the engine's own statics, then its per-frame systems on the
/// new world. Both run before <see cref="Runtime.Booted"/>, so the game's reset sees a clean engine.
/// </summary>
static class EngineStatics
{
    /// <summary>Every static of the engine as at the start of the program: clocks, input, scenes, and the lists of live components.</summary>
    internal static void ResetAll()
    {
        Time.Reset();
        Input.Reset();
        Application.Reset();
        SceneManager.ClearEvents();
        Camera.ResetAll();

        // Nothing of the last engine's tweens, animators or listener settings.
        DOTween.Clear();
        Animator.ClearRunning();
        AudioListener.ResetStatics();

        // No event systems, raycasters, colliders, renderers, canvases or pending layouts.
        EventSystem.ResetStatics();
        BaseRaycaster.ResetAll();
        Collider2D.ResetAll();
        Renderer.ResetAll();
        Canvas.ResetAll();
        Graphic.ResetTints();
        LayoutRebuilder.Reset();

        // A fresh engine writes its analytics and keeps its reminder schedule in its own data folder; no ad is scripted.
        Analytics.ResetStatics();
        RewardedAds.ResetStatics();
        LocalNotifications.ResetStatics();
        SystemInfo.ResetStatics();
    }

    /// <summary>The engine's systems in their frame order: input before every Update; tweens, then animators after it; audio and canvases at the end.</summary>
    internal static void InstallModules()
    {
        Runtime.AddFrameHook(FramePhase.Update, DOTween.Tick);
        Runtime.AddFrameHook(FramePhase.Update, Animator.TickAll);
        Runtime.AddFrameHook(FramePhase.LateUpdate, AudioDevice.UpdateCurrent);
        Runtime.AddFrameHook(FramePhase.EarlyUpdate, EventSystem.ProcessCurrent);
        Runtime.RenderPipeline = new StandardRenderPipeline();
        Runtime.AddFrameHook(FramePhase.LateUpdate, Canvas.ForceUpdateCanvases);
    }
}
