using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// A text that shapes Persian and breaks it into lines itself, measuring each character, so that a paragraph reads
/// from the top line down. Keeps the logical-order text it was given and lays that out again on demand.
/// </summary>
public class PersianText : Text
{
    const int StepBudget = 1000;
    const string ImplausibleMeasure = "Woopsi ... :D";

    /// <summary>The global shaping switch; on exactly while the loaded language is Persian.</summary>
    public static bool _enablePersianFix = true;

    public string _rawText = "";
    /// <summary>Shapes even while the global switch is off (player names).</summary>
    public bool _usernameFiled;
    public RectTransform? _rectTransform;
    public ContentSizeFitter? _contentSizeFitter;
    public int count;

    internal static void ResetStatics() => _enablePersianFix = true;

    bool Shapes => _enablePersianFix || _usernameFiled;

    /// <summary>
    /// Lays out a text. With <paramref name="shoudRecheck"/> and a non-empty <paramref name="text"/>, that text becomes
    /// the raw text; otherwise the stored raw text is laid out again (after a size change, say).
    /// </summary>
    public void SetText(string? text, bool shoudRecheck)
    {
        text ??= "";
        if (!Shapes)
        {
            this.text = text;
            return;
        }
        if (!_rectTransform.Alive()) _rectTransform = rectTransform;
        if (!_contentSizeFitter.Alive()) _contentSizeFitter = GetComponent<ContentSizeFitter>();
        if (_contentSizeFitter.Alive())
        {
            _contentSizeFitter.SetLayoutVertical();
            _contentSizeFitter.SetLayoutHorizontal();
        }
        count = StepBudget;
        if (text.Length > 0 && shoudRecheck) _rawText = text;
        if (string.IsNullOrEmpty(_rawText))
        {
            this.text = "";
            return;
        }
        var rect = _rectTransform.rect;
        var width = rect.width;
        // Not laid out yet: the next call or enable does it.
        if (width <= 10f) return;

        var shaped = PersianShaper.Shape(_rawText);
        var generator = cachedTextGeneratorForLayout;
        generator.Populate(shaped, GetGenerationSettings(rect.size));
        var chars = generator.characters;
        var ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        for (var k = 0; k < chars.Count; k++)
        {
            var w = chars[k].charWidth;
            if (float.IsNaN(w) || w < 0 || w > Screen.width)
            {
                this.text = ImplausibleMeasure;
                return;
            }
        }
        this.text = string.Join("\n", BreakLines(shaped, chars, width, ppu));
    }

    /// <summary>
    /// Cuts lines from the end of the display-order text (where the sentence begins) towards its start; a cut moves
    /// forward to the next space so that words stay whole where they can.
    /// </summary>
    List<string> BreakLines(string shaped, IList<UICharInfo> chars, float width, float ppu)
    {
        var lines = new List<string>();
        var remaining = shaped;
        var measured = Math.Min(chars.Count, shaped.Length);
        var accumulated = 0f;
        var i = measured - 1;
        while (i >= 0)
        {
            if (--count <= 0) break;
            int cut;
            if (accumulated < width)
            {
                accumulated += chars[i].charWidth / ppu;
                if (i != 0 || accumulated < width)
                {
                    i--;
                    continue;
                }
                cut = 0;
            }
            else
            {
                // Character i + 1 made the line full: the line starts one past it.
                cut = i + 2;
            }
            // A character wider than the whole line still gets a line of its own.
            cut = Math.Min(cut, remaining.Length - 1);
            for (var s = cut; s < remaining.Length && s < measured; s++)
            {
                if (remaining[s] != ' ') continue;
                cut = s;
                break;
            }
            lines.Add(remaining[cut..]);
            remaining = remaining[..cut];
            accumulated = 0f;
            i = cut - 1;
        }
        if (remaining.Length > 0 || lines.Count == 0) lines.Add(remaining);
        return lines;
    }

    public void Clear()
    {
        _rawText = "";
        text = "";
    }

    // Re-enabling lays out the text it was given again; what it displays is already shaped and broken.
    protected override void OnEnable()
    {
        SetText(Shapes && !string.IsNullOrEmpty(_rawText) ? _rawText : text, true);
        base.OnEnable();
    }
}
