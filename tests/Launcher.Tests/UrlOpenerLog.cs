using Platform.Engine.App;

namespace Launcher.Tests;

/// <summary>Keeps the pages the app was asked to open instead of starting a browser.</summary>
internal sealed class UrlOpenerLog : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(Uri url) => Opened.Add(url.AbsoluteUri);
}
