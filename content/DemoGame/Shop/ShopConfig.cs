using System.Text;

namespace DemoGame.Shop;

/// <summary>Where the shop buys: the order server's address and the player's credentials, given at run time.</summary>
public sealed record ShopConfig(string Server, string AppId, string Token, string SignKey, string Uid, string PackageName)
{
    // A record prints every member; the token and the sign key stay out of log lines.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Server = {Server}, AppId = {AppId}, Uid = {Uid}, PackageName = {PackageName}");
        return true;
    }
}
