namespace Packer;

/// <summary>Builds the CDN tree and the app package from the demo game.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args) => 0;
}
