/// <summary>Where the game code takes its data from.</summary>
public enum DataFromType
{
    Server = 0,
    Local = 1,
}
