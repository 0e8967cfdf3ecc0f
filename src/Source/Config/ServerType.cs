/// <summary>The backend a build logs in to; it also picks the login configuration folder on the CDN.</summary>
public enum ServerType
{
    Test = 0,
    Dev = 1,
    Test2Server = 2,
    Dremmel = 3,
    Fostral = 4,
    Prod = 5,
    HaiWai = 6,
    Localhost = 7,
    Kapprin = 8,
    JumpServer = 9,
    ZhuBoWebGL = 10,
    JX = 11,
    JXTest = 12,
    JX_US = 13,
}
