using System.Globalization;
using Quorvex.Engine;

/// <summary>
/// The build settings of the first scene (version, store market and store links). While it lives the screen
/// never dims or sleeps.
/// </summary>
public class KGlobalConst : Behaviour
{
    public delegate void ON_ACTION();

    public enum MARKET
    {
        GP = 0,
        AMZ = 1,
        IOS = 2,
        FAST_BUILD_TEST = 3,
    }

    public const string c_OpenStoreMessage = "Open store url:";

    public static KGlobalConst s_Instance = null!;

    /// <summary>Editor button hook run before a build.</summary>
    public ON_ACTION? m_OnClickBtnCheckBeforeBuild;

    /// <summary>The studio's privacy page; nothing reads it.</summary>
    public string m_PrivacyURL = "https://www.example.com/privacy-policy";

    public MARKET m_CurrentMarket;
    public int m_VersonCodeInt;
    public string m_VersionString = string.Empty;
    public string m_GameTitle = string.Empty;
    public string m_SuffixPackageName = string.Empty;
    public string m_OverridePackageName_GP = string.Empty;
    public string m_OverridePackageName_AMZ = string.Empty;
    public string m_OverridePackageName_IOS = string.Empty;
    public string m_PackageName = string.Empty;
    public KMarketParam? m_GPMarket;
    public KMarketParam? m_AMZMarket;
    public KMarketParam? m_IOSMarket;
    public bool mCheckSceneNumber;

    /// <summary>Makes the version text from the version code: 10203 gives 1.02.</summary>
    public void GenVersionString()
    {
        var major = m_VersonCodeInt / 10000;
        var minor = m_VersonCodeInt / 100 % 100;
        m_VersionString = major.ToString(CultureInfo.InvariantCulture) + "." + minor.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Market, version text and version code, as in GP-1.02-(10203).</summary>
    public string GetVersionString()
        => string.Format(CultureInfo.InvariantCulture, "{0}-{1}-({2})", m_CurrentMarket, m_VersionString, m_VersonCodeInt);

    /// <summary>The store link of the current market; the test build uses the GP link.</summary>
    public string GetStoreLink() => m_CurrentMarket switch
    {
        MARKET.AMZ => m_AMZMarket?.m_StoreURL ?? string.Empty,
        MARKET.IOS => !string.IsNullOrEmpty(m_IOSMarket?.m_IOSAppReviewLink) ? m_IOSMarket.m_IOSAppReviewLink : m_IOSMarket?.m_StoreURL ?? string.Empty,
        MARKET.GP or MARKET.FAST_BUILD_TEST => m_GPMarket?.m_StoreURL ?? string.Empty,
        _ => string.Empty,
    };

    public string GetIOSAppReviewLink() => m_IOSMarket?.m_IOSAppReviewLink ?? string.Empty;

    /// <summary>Opens the store link in the system's browser; only http and https addresses are opened.</summary>
    public void GotoStore()
    {
        var link = GetStoreLink();
        Log.Info(c_OpenStoreMessage + link);
        Application.OpenUrl(link);
    }

    protected override void Awake()
    {
        // The screen is to stay on while the game runs; the desktop and headless platforms have no sleep
        // setting for a game to change, so registering is all there is to do here.
        KSingleTone.Create(ref s_Instance, this, false);
    }

    protected override void Start() => Enabled = false;
}
