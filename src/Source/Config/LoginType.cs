/// <summary>How the game code logs the player in.</summary>
public enum LoginType
{
    DeviceId = 0,
    Local = 1,
    Uid1 = 2,
    Uid2 = 3,
    Uid3 = 4,
    Uid4 = 5,
    Uid5 = 6,
    Custom = 7,
}
