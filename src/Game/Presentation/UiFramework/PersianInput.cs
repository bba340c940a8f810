using Engine;
using Engine.UI;

/// <summary>An input field whose text shows through a linked <see cref="PersianText"/>, shaped as it is typed.</summary>
public class PersianInput : InputField
{
    public PersianText? persianText;

    protected override void Start()
    {
        base.Start();
        onValueChanged.AddListener(ShowTyped);
    }

    // The typed text becomes the raw text, so the player sees what they type; an emptied field shows nothing.
    void ShowTyped(string typed)
    {
        if (!persianText.Alive()) return;
        if (string.IsNullOrEmpty(typed)) persianText.Clear();
        else persianText.SetText(typed, true);
    }
}
