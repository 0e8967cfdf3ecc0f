using Platform.Engine.Package;
using Platform.Engine.Rendering;

/// <summary>
/// The settings asset "DefaultConfig": the login server of the build and tuning and debug switches of the game code.
/// </summary>
public class DefaultConfig
{
    /// <summary>Preference key of the debug server override (an integer <see cref="ServerType"/>).</summary>
    public const string DebugServerOverrideKey = "GM_ServerOverride";

    private static DefaultConfig? _i;

    public ServerType serverType = ServerType.Test;
    public bool isDev;
    public LoginType loginType = LoginType.DeviceId;
    public string? loginCustomId;
    public bool dontLoadShadow;
    public bool cutStoneShapeLine;
    public bool autoHideOutWeapon;
    public Color[]? tipFaceColor;
    public ValueCurve? tipAnimation;
    public float cutDampMinValue = 0.8f;
    public float cutDampChangeRate = 0.5f;
    public Color[]? weaponQualityText;
    public int weaponTextureNormalSize;
    public int weaponTextureMinSize;
    public float[]? onCutCameraParam;
    public ValueCurve? hiltMove;
    public ValueCurve? inertia;
    public int cutEffectRate = 100;
    public Color[]? propertyColor;
    public CutCameraMoveAnimationCurve[]? cameraCurves;
    public ValueCurve? propertyTextAnimationLerp;
    public ValueCurve? propertyTextAnimationLerp2_1;
    public ValueCurve? propertyTextAnimationLerp2_2;
    public bool testNetWork;
    /// <summary>Layer masks as bit sets.</summary>
    public int[]? stageCameraMask;
    public ValueCurve[]? IdentifyAutoGenerateWeaponCurves;
    public bool WeaponCenterLineShow;
    public PropertyColorKeyValue[]? propertyColorArray;
    public string[]? languageArray;
    public ValueCurve? fumoCurve;
    public ValueCurve? fumoAlphaCurve;
    public ValueCurve? findNewCurve;
    public ValueCurve? forgeIdentifyCurve;
    public ValueCurve? bossPieceCurve;
    public string? defaultBlueprint;
    public bool enableLog = true;
    public bool enableWarning = true;
    public bool DebugDefaultUnlockAll;
    public bool DebugJumpLegendAnim;
    public bool DebugAllWeaponCanMerge;
    public bool DebugLevelUpIngore;
    public bool DebugAllWeaponLegendaryQuality;
    public float DebugPostDelayTime;
    public bool DebugMockDirectPlay;
    public NewAdminParam? NewAdminParam;
    /// <summary>The text of a local user-data file for debugging.</summary>
    public string? DebugLocalUserData;
    public bool DebugMode;
    public bool DebugCheckServerOreLocalOre;

    /// <summary>The asset, loaded from the app package on first use; null (and tried again next time) when it is missing.</summary>
    public static DefaultConfig? I => _i ??= SettingsAssets.Load<DefaultConfig>(nameof(DefaultConfig));

    /// <summary>Drops the cached asset, as at process start.</summary>
    internal static void ForgetLoaded() => _i = null;
}
