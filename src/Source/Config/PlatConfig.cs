using System;
using Platform.Engine.Package;

/// <summary>The settings asset "PlatConfig": the distribution channel of the build.</summary>
public class PlatConfig
{
    /// <summary>Distribution channels as flags.</summary>
    [Flags]
    public enum Channel
    {
        WeChatMini = 1,
        DouyinMini = 2,
        KuaishouMini = 4,
        HuaWeiMini = 8,
        Oversea = 16,
        ZhuBoWebGL = 32,
        JX = 64,
        WXOversea = 17,
        JXOversea = 80,
        MiniGame = 15,
        Domestic = 15,
        // Leaves out ZhuBoWebGL and JX on purpose.
        All = 31,
    }

    private static PlatConfig? _i;

    public Channel channel;

    /// <summary>The asset, loaded from the app package on first use; null (and tried again next time) when it is missing.</summary>
    public static PlatConfig? I => _i ??= SettingsAssets.Load<PlatConfig>(nameof(PlatConfig));

    /// <summary>Whether the channel offers the app mission: a domestic mini-game of WeChat or Douyin.</summary>
    public static bool SupportsAppMission(Channel channel) =>
        (channel & (Channel.WeChatMini | Channel.DouyinMini)) != 0
        && (channel & (Channel.Oversea | Channel.ZhuBoWebGL)) == 0;

    /// <summary>Drops the cached asset, as at process start.</summary>
    internal static void ForgetLoaded() => _i = null;
}
