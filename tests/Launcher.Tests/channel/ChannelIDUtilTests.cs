/*
 * Checks the tables that translate between game channel and quick channel numbers, in which 0
 * stands for no counterpart.
 */
using TamselGame;

namespace Launcher.Tests.channel;

public sealed class ChannelIDUtilTests
{
    [Theory]
    [InlineData(17, 0)]
    [InlineData(22, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2258)]
    [InlineData(7, 17)]
    [InlineData(16, 2009)]
    [InlineData(18, 1750)]
    public void Quick_channel_numbers(int channel, int quick) => Assert.Equal(quick, ChannelIDUtil.GetQuickChannelID(channel));

    [Fact]
    public void The_tables_are_inverse_for_every_served_channel()
    {
        for (int id = 2; id <= 18; id++)
        {
            // Channel 17 has no quick number: it gives 0, and 0 leads back to 0, so the round trip
            // would fail.
            if (id == 17) continue;
            Assert.Equal(id, ChannelIDUtil.GetGameChannelID(ChannelIDUtil.GetQuickChannelID(id)));
            Assert.True(ChannelIDUtil.IsQuickChannels(id));
        }
        // The same number means different things on each side: quick number 17 belongs to game
        // channel 7, while game channel 17 has none.
        Assert.Equal(7, ChannelIDUtil.GetGameChannelID(17));
        Assert.Equal(0, ChannelIDUtil.GetGameChannelID(0));
        Assert.False(ChannelIDUtil.IsQuickChannels(17));
        Assert.False(ChannelIDUtil.IsQuickChannels(1));
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(101, true)]
    [InlineData(23, true)]
    [InlineData(0, false)]
    public void Game_channel_ids(int id, bool known) => Assert.Equal(known, ChannelIDUtil.IsGameChannelID(id));
}
