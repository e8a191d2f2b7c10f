namespace TamselGame;

/// <summary>Maps channels to and from the aggregator's numbers.</summary>
public static class ChannelIDUtil
{
    /// <summary>The aggregator number of a channel, 0 when it has none.</summary>
    public static int GetQuickChannelID(int gameChannelID) => (ChannelID)gameChannelID switch
    {
        ChannelID.HYKB => (int)QuickChannelID.HYKB,
        ChannelID.BiliBili => (int)QuickChannelID.BiliBili,
        ChannelID.HUAWEI => (int)QuickChannelID.HUAWEI,
        ChannelID.UC9Y => (int)QuickChannelID.UC9Y,
        ChannelID.XIAOMI => (int)QuickChannelID.XIAOMI,
        ChannelID.VIVO => (int)QuickChannelID.VIVO,
        ChannelID.OPPO => (int)QuickChannelID.OPPO,
        ChannelID.S4399 => (int)QuickChannelID.S4399,
        ChannelID.LIANXIANG => (int)QuickChannelID.LIANXIANG,
        ChannelID.YINGYONGBAO => (int)QuickChannelID.YINGYONGBAO,
        ChannelID.KUPAI => (int)QuickChannelID.KUPAI,
        ChannelID.MEIZU => (int)QuickChannelID.MEIZU,
        ChannelID.LEIDIAN => (int)QuickChannelID.LEIDIAN,
        ChannelID.QuickGameAndroid => (int)QuickChannelID.QuickGameAndroid,
        ChannelID.WAN665 => (int)QuickChannelID.WAN665,
        ChannelID.TikTok => (int)QuickChannelID.TikTok,
        _ => 0,
    };

    /// <summary>The channel of an aggregator number, 0 for a number not in the table.</summary>
    public static int GetGameChannelID(int quickChannelID) => (QuickChannelID)quickChannelID switch
    {
        QuickChannelID.HYKB => (int)ChannelID.HYKB,
        QuickChannelID.BiliBili => (int)ChannelID.BiliBili,
        QuickChannelID.HUAWEI => (int)ChannelID.HUAWEI,
        QuickChannelID.UC9Y => (int)ChannelID.UC9Y,
        QuickChannelID.XIAOMI => (int)ChannelID.XIAOMI,
        QuickChannelID.VIVO => (int)ChannelID.VIVO,
        QuickChannelID.OPPO => (int)ChannelID.OPPO,
        QuickChannelID.S4399 => (int)ChannelID.S4399,
        QuickChannelID.LIANXIANG => (int)ChannelID.LIANXIANG,
        QuickChannelID.YINGYONGBAO => (int)ChannelID.YINGYONGBAO,
        QuickChannelID.KUPAI => (int)ChannelID.KUPAI,
        QuickChannelID.MEIZU => (int)ChannelID.MEIZU,
        QuickChannelID.LEIDIAN => (int)ChannelID.LEIDIAN,
        QuickChannelID.QuickGameAndroid => (int)ChannelID.QuickGameAndroid,
        QuickChannelID.WAN665 => (int)ChannelID.WAN665,
        QuickChannelID.TikTok => (int)ChannelID.TikTok,
        _ => 0,
    };

    /// <summary>Whether the channel is served by the aggregator.</summary>
    public static bool IsQuickChannels(int gameChannelID) => Enum.IsDefined((QuickChannelID)GetQuickChannelID(gameChannelID));

    /// <summary>Whether the number is a <see cref="ChannelID"/> value.</summary>
    public static bool IsGameChannelID(int gameChannelID) => Enum.IsDefined((ChannelID)gameChannelID);
}
