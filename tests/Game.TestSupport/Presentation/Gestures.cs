using Engine;
using Engine.Headless;

namespace Game.Tests.Presentation;

/// <summary>The ways a player tries to close an alert or a panel.</summary>
public enum Gesture { Escape, Outside, OnPanel }

static class Gestures
{
    /// <summary>Escape, or a click on the dimmed area above the panel, or one on the panel itself.</summary>
    public static void Do(TestHost host, Gesture gesture)
    {
        switch (gesture)
        {
            case Gesture.Escape: host.PressKey(KeyCode.Escape); break;
            case Gesture.Outside: host.ClickAt(new Vector2(Screen.width * 0.5f, Screen.height * 0.97f)); break;
            case Gesture.OnPanel: host.Click("Panel"); break;
        }
        host.Step();
    }
}
