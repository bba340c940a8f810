using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// Sits on a text of a screen: remembers its key (or literal text) and arguments, shows the looked-up text, shaped
/// for Persian, and shows it again on every enable and every table load.
/// </summary>
public class TextLocalization : Behaviour
{
    // Editor-set:
    public bool localize;
    public string localizationKey = "";
    public bool persianFixEnabled;
    public string[] arguments = Array.Empty<string>();
    public Text? _textComp;
    public PersianText? _persianTextComp;
    /// <summary>A right-to-left text shapes, orders and colours by itself: it is given the text as it stands.</summary>
    public RtlText? _rtlTextComp;

    Subscriptions? _subscriptions;

    // Built by each copy for itself: a template's handlers are not a copy's.
    Subscriptions Events => _subscriptions ??= new Subscriptions().Add(new LocalizationHook(Initialize));

    public Text? textUI => _textComp;

    void FindComponents()
    {
        if (!_textComp.Alive()) _textComp = GetComponent<Text>();
        if (!_persianTextComp.Alive()) _persianTextComp = GetComponent<PersianText>();
        if (!_rtlTextComp.Alive()) _rtlTextComp = GetComponent<RtlText>();
    }

    protected override void Awake()
    {
        FindComponents();
        if (!_textComp.Alive() && !_persianTextComp.Alive() && !_rtlTextComp.Alive()) return;
        Events.Start();
    }

    protected override void OnEnable()
    {
        if (LocalizationManager.instance is { isLocalizationLoaded: true }) Initialize();
    }

    // A reload raises the load event again; a text destroyed with its screen must not hear it.
    protected override void OnDestroy() => Events.Stop();

    public void Initialize() => SetText(localize, localizationKey, arguments);

    /// <summary>Shows <paramref name="input"/>, looked up when <paramref name="localize"/> is set, with its arguments.</summary>
    public void SetText(bool localize, string? input, params object?[]? args)
    {
        if (string.IsNullOrEmpty(input)) return;
        FindComponents();
        localizationKey = input;
        this.localize = localize;
        // Timers set a plain text every second: without arguments nothing is copied.
        arguments = args is not { Length: > 0 } ? [] : args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture) ?? "").ToArray();

        var manager = LocalizationManager.instance;
        var text = localize ? manager?.GetString(input, arguments.Length == 0 ? [] : arguments.Cast<object?>().ToArray()) ?? input : input;
        try
        {
            if (_rtlTextComp.Alive())
            {
                _rtlTextComp.text = Unescape(text).Trim();
                return;
            }
            if (manager?.GetCurrentLanguage() == LocalizationManager.Languages.fa || persianFixEnabled)
            {
                if (_persianTextComp.Alive())
                {
                    _persianTextComp.SetText(Unescape(LocalizationUtilities.FixColor(text)).Trim(), true);
                    return;
                }
                text = PersianShaper.Shape(LocalizationUtilities.FixColor(text));
            }
            if (_textComp.Alive()) _textComp.text = Unescape(text).Trim();
        }
        catch (ArgumentException e)
        {
            // A bad escape sequence in a table value: the field keeps what it showed.
            Debug.LogError($"Text '{input}' on '{name}' has an invalid escape sequence: {e.Message}");
        }
    }

    static string Unescape(string text) => text.Contains('\\') ? Regex.Unescape(text) : text;

    public void Clear()
    {
        FindComponents();
        if (_textComp.Alive()) _textComp.text = "";
        if (_rtlTextComp.Alive()) _rtlTextComp.text = "";
        localizationKey = "";
        if (_persianTextComp.Alive()) _persianTextComp.Clear();
    }

    public Color color
    {
        get
        {
            FindComponents();
            if (_persianTextComp.Alive()) return _persianTextComp.color;
            if (_textComp.Alive()) return _textComp.color;
            if (_rtlTextComp.Alive()) return _rtlTextComp.color;
            Debug.LogError("There is no Text component to get color from");
            return Color.white;
        }
        set
        {
            FindComponents();
            if (_persianTextComp.Alive()) _persianTextComp.color = value;
            else if (_textComp.Alive()) _textComp.color = value;
            else if (_rtlTextComp.Alive()) _rtlTextComp.color = value;
            else Debug.LogError("There is no Text component to set color");
        }
    }

    /// <summary>Replaces every character of <paramref name="others"/> in <paramref name="input"/> by <paramref name="alternative"/>.</summary>
    public static string ReplaceWithArray(string input, char alternative, char[] others)
    {
        if (string.IsNullOrEmpty(input) || others.Length == 0) return input;
        var chars = input.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (Array.IndexOf(others, chars[i]) >= 0) chars[i] = alternative;
        return new string(chars);
    }
}

/// <summary>Colour-tag fix-ups of the text pipeline.</summary>
public static class LocalizationUtilities
{
    static readonly Regex ArabicIndicColor = new("<color=#([٠-٩]{6})>", RegexOptions.CultureInvariant);

    /// <summary>Runs before shaping; leaves the text as it is.</summary>
    public static string FixColor(string input) => input;

    /// <summary>Replaces colour tags whose six digits were written as Arabic-Indic digits with <paramref name="newHex"/>.</summary>
    public static string FixColorHex(string input, string newHex) =>
        ArabicIndicColor.Replace(input, "<color=#" + newHex + ">");
}
