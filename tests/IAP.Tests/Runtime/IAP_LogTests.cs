/*
 * Checks that the purchase log writes only when IsLog is set, reading the lines back from the test
 * engine's log.
 */
using Vantor.IAP;

namespace IAP.Tests.Runtime;

public sealed class IAP_LogTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Nothing_is_written_or_formatted_while_logging_is_off()
    {
        IAP_Log.Log("x");
        // With one argument, {1} is out of range and formatting would throw, so a quiet return
        // proves the text was never formatted.
        IAP_Log.Log("{1} would not format", 5);
        Assert.Empty(_engine.Host.Log.Messages());
    }

    [Fact]
    public void Lines_carry_the_purchase_prefix_when_logging_is_on()
    {
        IAP_Log.IsLog = true;
        IAP_Log.Log("x");
        IAP_Log.Log("code {0}", 7);
        IAP_Log.Log(null);
        Assert.Equal(new[] { " IAP : x", " IAP : code 7", " IAP : " }, _engine.Host.Log.Messages());
    }
}
