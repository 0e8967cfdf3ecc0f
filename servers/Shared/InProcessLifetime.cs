using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Servers;

/// <summary>
/// The lifetime of a web host that lives inside another program. The default console lifetime takes Ctrl+C and
/// SIGTERM for itself: it cancels the signal and stops only the web host, so the program it runs in would play on
/// without its peer and never end. With this one the signals reach the program, which stops the host in its own
/// shutdown.
/// </summary>
internal sealed class InProcessLifetime : IHostLifetime
{
    /// <summary>Makes <paramref name="services"/>' host use this lifetime instead of the console one.</summary>
    public static void Use(IServiceCollection services) => services.AddSingleton<IHostLifetime, InProcessLifetime>();

    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
