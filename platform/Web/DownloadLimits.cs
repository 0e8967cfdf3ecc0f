using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Platform.Web;

/// <summary>
/// How large a body from the network may be, by what it is for. A request given a limit
/// (<see cref="WebRequest.MaxBodyBytes"/>) refuses a body announced larger before reading it and cuts one that grows
/// past it, so a hostile or broken server costs at most the limit in memory or on disk. A host's limits are set with
/// <see cref="Use"/>; a host without its own, and code running without a host, get <see cref="Default"/>.
/// </summary>
public sealed record DownloadLimits
{
    /// <summary>One mebibyte.</summary>
    public const long MiB = 1L << 20;

    private readonly long _textBytes = 16 * MiB;
    private readonly long _catalogFileBytes = 256 * MiB;
    private readonly long _bodyBytes = 256 * MiB;
    private readonly long _codeArchiveBytes = 256 * MiB;
    private readonly long _codeBytes = 512 * MiB;
    private readonly long _fileBytes = 2048 * MiB;
    private readonly int _textureBytes = TextureDownloadHandler.DefaultMaxBytes;

    /// <summary>The limits of a host that was given none.</summary>
    public static DownloadLimits Default { get; } = new();

    /// <summary>
    /// Small texts and replies read whole from the network into memory: the launcher's CDN texts (version marker,
    /// debug list, update list, version table, login files), an asset catalogue fetched from the network, and the
    /// replies of the analytics receiver and the order server. 16 MiB by default.
    /// </summary>
    public long TextBytes { get => _textBytes; init => _textBytes = Positive(value); }

    /// <summary>
    /// The asset system's settings and catalogue read from a file (the stored copy the file stage wrote, or the one
    /// in the app package); parsed as they are read, never held whole. Big games ship catalogues of tens of MiB, so
    /// this lies well above <see cref="TextBytes"/>. 256 MiB by default.
    /// </summary>
    public long CatalogFileBytes { get => _catalogFileBytes; init => _catalogFileBytes = Positive(value); }

    /// <summary>Any other body the game code's download and POST helpers hold in memory. 256 MiB by default.</summary>
    public long BodyBytes { get => _bodyBytes; init => _bodyBytes = Positive(value); }

    /// <summary>The packed code file as it arrives, gzip-compressed (on disk until it is unpacked). 256 MiB by default.</summary>
    public long CodeArchiveBytes { get => _codeArchiveBytes; init => _codeArchiveBytes = Positive(value); }

    /// <summary>The packed code file once unpacked; the unpack stops there. 512 MiB by default.</summary>
    public long CodeBytes { get => _codeBytes; init => _codeBytes = Positive(value); }

    /// <summary>
    /// A file written straight to disk (a hot-update file, a bundle). A size listed beforehand (a bundle's in the
    /// catalogue) can lower this cap for its file, never raise it. 2 GiB by default.
    /// </summary>
    public long FileBytes { get => _fileBytes; init => _fileBytes = Positive(value); }

    /// <summary>An image body (see <see cref="TextureDownloadHandler"/>). 16 MiB by default.</summary>
    public int TextureBytes { get => _textureBytes; init => _textureBytes = (int)Positive(value); }

    /// <summary>The limits of the current host, or <see cref="Default"/> when there is none.</summary>
    public static DownloadLimits Current => PerHostSetting<DownloadLimits>.Current(Default);

    /// <summary>The limits of <paramref name="host"/>.</summary>
    public static DownloadLimits For(EngineHost host) => PerHostSetting<DownloadLimits>.For(host, Default);

    /// <summary>Gives <paramref name="host"/> its limits; requests made from then on use them.</summary>
    public static void Use(EngineHost host, DownloadLimits limits) => PerHostSetting<DownloadLimits>.Use(host, limits);

    private static long Positive(long value, [CallerArgumentExpression(nameof(value))] string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value, name);
        return value;
    }
}
