using Engine.Rendering;

namespace Engine.Effects;

/// <summary>A one-pixel white texture per graphics backend, for effects drawn without a sprite.</summary>
internal static class EffectDrawing
{
    static IGraphics? _for;
    static ITexture? _white;

    public static ITexture White(IGraphics graphics)
    {
        if (!ReferenceEquals(_for, graphics) || _white == null)
        {
            _for = graphics;
            _white = graphics.CreateTexture(1, 1, [255, 255, 255, 255], "white");
        }
        return _white;
    }
}
