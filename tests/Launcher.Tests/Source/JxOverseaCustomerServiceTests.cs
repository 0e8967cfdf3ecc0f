/*
 * Checks which customer service page opens before login: a stored language setting decides if
 * there is one, otherwise the device culture does. UrlOpenerLog records the address in place of a
 * browser.
 */
using System.Globalization;
using Platform.Engine.App;

namespace Launcher.Tests.Source;

public sealed class JxOverseaCustomerServiceTests
{
    // "LanguageConfig" of -1 means absent.
    [Theory]
    [InlineData(2, "zh-CN", true)]
    [InlineData(1, "en-US", false)]
    [InlineData(-1, "en-US", true)]
    [InlineData(-1, "es-ES", true)]
    [InlineData(-1, "zh-CN", false)]
    [InlineData(-1, "zh-TW", false)]
    [InlineData(-1, "ja-JP", false)]
    [InlineData(-1, "ko-KR", false)]
    public void Before_login_the_page_follows_the_game_language_setting_then_the_device(int languageConfig, string culture, bool english)
    {
        using var engine = new EngineFixture(new AppSettings { Culture = new CultureInfo(culture) });
        var opened = new UrlOpenerLog();
        engine.Host.App.UrlOpener = opened;
        // A row with -1 leaves the key unwritten. The rows with 2 and 1 contradict their culture,
        // which shows that the setting wins.
        if (languageConfig >= 0) PrefsStore.SetInt(JxOverseaCustomerService.LanguageConfigKey, languageConfig);

        JxOverseaCustomerService.OpenBeforeLogin();

        Assert.Equal(new[] { english ? JxOverseaCustomerService.EnglishUrl : JxOverseaCustomerService.DefaultUrl }, opened.Opened);
    }
}
