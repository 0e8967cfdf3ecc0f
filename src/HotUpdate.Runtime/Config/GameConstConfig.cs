/// <summary>The settings asset "GameConstConfig": build-wide switches of the launcher.</summary>
public class GameConstConfig
{
    public bool IsDev;
    public string Version = "1.0.0";
    public bool ShowLog = true;
    public bool isHotUpdate;

    /// <summary>"google/" followed by "dev" or "prod", with no separator behind.</summary>
    public string HotUpdateDirectory => "google/" + (IsDev ? "dev" : "prod");
}
