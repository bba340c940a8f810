using Engine;
using Engine.UI;

/// <summary>What the village tutorial's parts switch and undo alike: the objects hidden while a part runs, and a button listened to.</summary>
static class TutorialSwitches
{
    /// <summary>Hides or shows the part's list once per change, so a reset shows only what the part hid.</summary>
    public static void SetListActive(GameObject?[] list, bool active, ref bool hidden)
    {
        if (hidden == !active) return;
        hidden = !active;
        foreach (var go in list)
            if (go.Alive()) go.SetActive(active);
    }

    /// <summary>Starts or stops hearing the button's clicks, never twice.</summary>
    public static void Listen(Button? button, Action handler, ref bool listening, bool listen)
    {
        if (!button.Alive())
        {
            listening = false;
            return;
        }
        if (listening) button.onClick.RemoveListener(handler);
        listening = listen;
        if (listen) button.onClick.AddListener(handler);
    }
}
