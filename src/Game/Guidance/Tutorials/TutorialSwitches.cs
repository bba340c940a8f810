using Engine;

/// <summary>What the village tutorial's parts switch and undo alike: the objects hidden while a part runs.</summary>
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
}
