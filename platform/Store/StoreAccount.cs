using System.Text;

namespace Platform.Store;

/// <summary>Where purchases are ordered: the order server's base URL, the app it serves and the player's credentials.</summary>
public sealed record StoreAccount(string Server, string AppId, string Token, string SignKey, string Uid, string PackageName)
{
    // A record prints every member; the token and the sign key must never reach a log line.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Server = {Server}, AppId = {AppId}, Uid = {Uid}, PackageName = {PackageName}");
        return true;
    }
}
