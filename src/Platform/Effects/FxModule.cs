using System.Runtime.CompilerServices;
using Engine.Audio;
using Engine.Tweening;

namespace Engine.Effects;

/// <summary>Installs the per-frame work of tweens, animators and sound on every engine boot.</summary>
static class FxModule
{
#pragma warning disable CA2255 // the engine installs its modules when its assembly loads
    [ModuleInitializer]
    internal static void Install() => Runtime.Booted += () =>
    {
        // A fresh engine starts with no tweens, animators or listener settings left from the last one.
        DOTween.Clear();
        Animator.ClearRunning();
        AudioListener.ResetStatics();
        // After every Update: tweens, then animators (so a trigger set in Update plays this frame).
        Runtime.AddFrameHook(FramePhase.Update, DOTween.Tick);
        Runtime.AddFrameHook(FramePhase.Update, Animator.TickAll);
        Runtime.AddFrameHook(FramePhase.LateUpdate, AudioDevice.UpdateCurrent);
    };
#pragma warning restore CA2255
}
