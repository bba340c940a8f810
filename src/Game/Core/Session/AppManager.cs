using Engine;

public delegate void ApplicationToForground_Handler();
public delegate void ApplicationToBackground_Handler();

/// <summary>
/// Turns the engine's pause, resume and quit into the two application events. It lives on the splash scene's
/// services object and survives scene loads. Exactly one may be alive: every copy would report each pause and
/// resume again and the time away would be credited twice, so a later copy removes its whole object at once
/// (the services it came with already exist on the first one's object).
/// </summary>
public class AppManager : Behaviour
{
    public static event ApplicationToForground_Handler? onApplicationToForeground;
    public static event ApplicationToBackground_Handler? onApplicationToBackground;

    bool _isDuplicate;

    /// <summary>The one live manager, if any.</summary>
    public static AppManager? instance => SceneSingleton<AppManager>.Get();

    public static void ResetStaticEventsForReload()
    {
        onApplicationToForeground = null;
        onApplicationToBackground = null;
    }

    protected override void Awake()
    {
        if (!SceneSingleton<AppManager>.Claim(this))
        {
            _isDuplicate = true;
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (_isDuplicate) return;
        Debug.Log(string.Format("Application Pause {0}", pause ? "True" : "False"));
        if (pause) RaiseBackground();
        else onApplicationToForeground?.Invoke();
    }

    protected override void OnApplicationQuit()
    {
        if (_isDuplicate) return;
        if (Application.isEditor || !Application.isMobilePlatform)
        {
            RaiseBackground();
            Debug.Log("Application Quit");
        }
    }

    // Every subscriber's write commits together, so a kill during the background save leaves all of it or none;
    // then the database file alone is made to hold it, in case the log beside it is lost.
    static void RaiseBackground()
    {
        using (DataAccessManager.SaveSet()) onApplicationToBackground?.Invoke();
        DataAccessManager.Checkpoint();
    }

    protected override void OnDestroy()
    {
        SceneSingleton<AppManager>.Clear(this);
    }
}
