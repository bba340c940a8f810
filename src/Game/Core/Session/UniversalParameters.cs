using System.Text.RegularExpressions;
using Engine;

/// <summary>The app store a build targets.</summary>
public enum PurchaseMarket { CafeBazaar = 0, Myket = 1, GooglePlay = 2, AppleAppStore = 3, SoftCurrency = 4, Unknown = 5 }

public enum BuildServerEnvironment { Test = 0, Production = 1 }

/// <summary>
/// The parameters a build is made with: frame rates, target store, server addresses, the stage key and the
/// built-in balance document. The stage key is never part of the build: it comes from the environment variable
/// <see cref="StageKeyVariable"/> or the untracked file <see cref="StageKeyFileName"/> in the data folder.
/// </summary>
public class UniversalParameters : Behaviour
{
    public const PurchaseMarket DefaultMarket = PurchaseMarket.Myket;
    public const string StageKeyVariable = "POMELUND_STAGE_KEY";
    public const string StageKeyFileName = "stage-key.txt";
    public const string BalanceAssetPath = "balance/balance.packed.txt";
    public const string BalanceCheckSumAssetPath = "balance/balance.checksum.txt";
    const string BuildScriptOnly = "This method should only execute from build script ...";

    // Editor-set:
    public int _targetFrameRateStill = 30;
    public int _targetFrameRateMoving = 60;
    public PurchaseMarket _targetMarket = DefaultMarket;
    public BuildServerEnvironment _editorServerEnvironment = BuildServerEnvironment.Production;
    public string _productionBaseUrl = "http://127.0.0.1:5080/pomelund/app/";
    public string _testBaseUrl = "http://127.0.0.1:5081/pomelund/app/";
    // Read from the stage key setting on first use, never set in a scene.
    string? _testStageHeader;
    public string? _localBalanceData;
    public string? _designTestBalanceData;
    public string? _localBalanceCheckSum;

    public static UniversalParameters? instance => SceneSingleton<UniversalParameters>.Get();

#if RELEASE
    public static bool IsProductionBuild => true;
#else
    public static bool IsProductionBuild => false;
#endif

    public int targetFrameRateStill => _targetFrameRateStill;
    public int targetFrameRateMoving => _targetFrameRateMoving;

    public PurchaseMarket targetMarket => IsProductionBuild ? PurchaseMarket.Myket : _targetMarket;

    /// <summary>The production address, or the server the command line names.</summary>
    public string buildBaseUrl => LaunchOptions.ServerBaseUrl ??
        (IsProductionBuild || _editorServerEnvironment == BuildServerEnvironment.Production ? _productionBaseUrl : _testBaseUrl);

    /// <summary>The stage key to send, or empty: always empty in a production build.</summary>
    public string buildStageHeader => IsProductionBuild ? "" : _testStageHeader ??= ReadStageKey();

    /// <summary>The built-in balance document, packed.</summary>
    public string BalanceData => _localBalanceData ??= GameAssets.ReadText(BalanceAssetPath)?.Trim() ?? "";

    public string DesignTestBalanceData => _designTestBalanceData ??= BalanceData;

    public string LocalBalanceCheckSum => _localBalanceCheckSum ??= GameAssets.ReadText(BalanceCheckSumAssetPath)?.Trim() ?? "";

    public void SetLocalBalanceCheckSum(string checkSum)
    {
        if (!Application.isEditor) throw new InvalidOperationException(BuildScriptOnly);
        _localBalanceCheckSum = checkSum;
    }

    public void SetBuildVariables(PurchaseMarket market)
    {
        if (!Application.isEditor) throw new InvalidOperationException(BuildScriptOnly);
        _targetMarket = market;
    }

    /// <summary>The stage key setting: 64 hexadecimal digits, else empty. The key itself is never logged.</summary>
    public static string ReadStageKey()
    {
        var text = Environment.GetEnvironmentVariable(StageKeyVariable);
        var source = "the environment variable " + StageKeyVariable;
        if (string.IsNullOrWhiteSpace(text))
        {
            var path = Path.Combine(Application.persistentDataPath, StageKeyFileName);
            source = "the file " + path;
            try { text = File.Exists(path) ? File.ReadAllText(path) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"[UniversalParameters] The stage key could not be read from {source}: {e.Message}");
                text = null;
            }
        }
        if (string.IsNullOrWhiteSpace(text)) return "";
        text = text.Trim();
        if (Regex.IsMatch(text, "^[0-9A-Fa-f]{64}$")) return text;
        Debug.LogWarning($"[UniversalParameters] The stage key in {source} is not 64 hexadecimal digits; no stage key is sent.");
        return "";
    }
}

/// <summary>Applies the still or the moving frame rate of the build parameters.</summary>
public class DynamicFrameRate : Behaviour
{
    public static DynamicFrameRate? instance => SceneSingleton<DynamicFrameRate>.Get();

    protected override void Awake() => StartMoving();

    public void StartMoving() => Apply(p => p.targetFrameRateMoving);

    public void StopMoving() => Apply(p => p.targetFrameRateStill);

    static void Apply(Func<UniversalParameters, int> rate)
    {
        var parameters = UniversalParameters.instance;
        if (parameters == null)
        {
            Debug.LogWarning("[DynamicFrameRate] No UniversalParameters in the loaded scenes; the frame rate is left as it is.");
            return;
        }
        Application.targetFrameRate = rate(parameters);
    }
}

/// <summary>An inert stub kept for older callers: it only remembers what it is given.</summary>
public static class Usermanager
{
    public static Action<bool>? Callback { get; private set; }
    public static string? PushToken { get; private set; }

    internal static void ResetStatics()
    {
        Callback = null;
        PushToken = null;
    }

    public static void Authenticate(Action<bool>? callback, string? pushToken)
    {
        Callback = callback;
        PushToken = pushToken;
        Debug.Log("Trying to authenticate with game server ...");
    }
}
