namespace BaseSystem;

/// <summary>
/// The application's environment: the design base size of app space, the letterbox direction the
/// screen metrics last measured, and the slots for choosing a region, build type and servers.
/// Usable from the first moment of start-up; no instances.
/// </summary>
public static class AppEnv
{
    public enum LetterBoxDirection
    {
        TopBottom = 0,
        LeftRight = 1,
        Count = 2,
    }

    public enum RegionType
    {
        Japan = 0,
        Count = 1,
    }

    public enum BuildType
    {
        Production = 0,
        Develop = 1,
        Count = 2,
    }

    public enum ActionServerType
    {
        name = 0,
        Count = 1,
    }

    public enum FileServerType
    {
        name = 0,
        Count = 1,
    }

    public enum PaymentServerType
    {
        name = 0,
        Count = 1,
    }

    public enum TesselConnectTargetType
    {
        develop = 0,
        preview = 1,
        server_private = 2,
        release = 3,
        Count = 4,
    }

    /// <summary>A build stamp; nothing reads it.</summary>
    public const long BuildTime = 1492080904;

    public const float BaseWidth = 1184.0f;

    public const float BaseHeight = 792.0f;

    // The static initialisers below run together on first use of the class, so every getter sees
    // the initial values.

    /// <summary>Written by the screen metrics each time they measure: bars left and right, or top and bottom.</summary>
    public static LetterBoxDirection letterBoxDirection = LetterBoxDirection.TopBottom;

    private static RegionType mRegion = RegionType.Japan;

    private static BuildType mBuild = BuildType.Develop;

    private static ActionServerType mActionServerType = ActionServerType.name;

    public static string[] actionServerUrl = ["url"];

    private static FileServerType mFileServerType = FileServerType.name;

    public static string[] fileServerUrl = ["url"];

    private static PaymentServerType mPaymentServerType = PaymentServerType.name;

    public static string[] paymentServerUrl = ["url"];

    private static TesselConnectTargetType mTesselConnectTargetType = TesselConnectTargetType.develop;

    /// <summary>The name of each connect target, indexed by <see cref="TesselConnectTargetType"/>.</summary>
    public static readonly string[] tesselConnectTargetType = ["develop", "preview", "server_private", "release"];

    public static RegionType Region
    {
        get => mRegion;
        set => mRegion = value;
    }

    public static BuildType Build
    {
        get => mBuild;
        set => mBuild = value;
    }

    public static ActionServerType actionServerType
    {
        get => mActionServerType;
        set => mActionServerType = value;
    }

    public static FileServerType fileServerType
    {
        get => mFileServerType;
        set => mFileServerType = value;
    }

    public static PaymentServerType paymentServerType
    {
        get => mPaymentServerType;
        set => mPaymentServerType = value;
    }

    public static TesselConnectTargetType TesselConnectTarget
    {
        get => mTesselConnectTargetType;
        set => mTesselConnectTargetType = value;
    }
}
