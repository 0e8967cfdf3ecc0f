using Pelko;
using Platform.Engine.Package;

/// <summary>
/// Holds a private copy of "GameConstConfig", made once, so later changes to the shipped object are not seen here.
/// </summary>
public class GameConstConfigManager : Singleton<GameConstConfigManager>
{
    private readonly GameConstConfig? _config;

    /// <summary>Offered to the game code; the launcher neither reads nor writes it.</summary>
    public static bool IsStartFromMobile;

    private GameConstConfigManager()
    {
        GameConstConfig? loaded = SettingsAssets.Load<GameConstConfig>(nameof(GameConstConfig));
        _config = loaded == null ? null : SettingsAssets.Copy(loaded);
    }

    private static GameConstConfig Config =>
        Instance._config ?? throw new PelkoException("设置资源 \"GameConstConfig\" 缺失");

    public static bool IsDev => Config.IsDev;
    public static string Version => Config.Version;
    public static bool ShowLog => Config.ShowLog;
    public static string HotUpdateDirectory => Config.HotUpdateDirectory;
    public static bool IsHotUpdate => Config.isHotUpdate;
}
