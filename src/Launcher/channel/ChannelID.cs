namespace TamselGame;

/// <summary>The distribution channels of the game.</summary>
public enum ChannelID
{
    TapTap = 1,
    HYKB = 2,
    BiliBili = 3,
    HUAWEI = 4,
    UC9Y = 5,
    XIAOMI = 6,
    VIVO = 7,
    OPPO = 8,
    S4399 = 9,
    LIANXIANG = 10,
    YINGYONGBAO = 11,
    KUPAI = 12,
    MEIZU = 13,
    LEIDIAN = 14,
    QuickGameAndroid = 15,
    WAN665 = 16,
    AppStore = 17,
    TikTok = 18,
    Pelora = 22,
    PeloraDev = 23,
    Tamsel = 24,
    Test = 101,
}

/// <summary>The channel aggregator's numbers for the channels it serves (a number space of its own).</summary>
public enum QuickChannelID
{
    HYKB = 2258,
    BiliBili = 114,
    HUAWEI = 24,
    UC9Y = 9,
    XIAOMI = 15,
    VIVO = 17,
    OPPO = 23,
    S4399 = 27,
    LIANXIANG = 29,
    YINGYONGBAO = 32,
    KUPAI = 43,
    MEIZU = 70,
    LEIDIAN = 1003,
    QuickGameAndroid = 134,
    TikTok = 1750,
    WAN665 = 2009,
}
