using Quorvel.Engine.Raylib;

namespace Quorvel.Engine.Raylib.Tests;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 2, 2, 5)]
    [InlineData(4, 1, 3, 7)]
    [InlineData(2048, 1024, 12, (2048 * 1024) + (1024 * 512) + (512 * 256) + (256 * 128) + (128 * 64) + (64 * 32) + (32 * 16) + (16 * 8) + (8 * 4) + (4 * 2) + 2 + 1)]
    public void A_chain_halves_each_side_down_to_one_texel(int width, int height, int levels, int texels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(texels * 2, MipChain.Bytes(width, height, 2));
    }

    public static TheoryData<int, int, int, byte[], byte[]> Chains => new()
    {
        // Across first, then down, each mean rounded half up: 0 and 1 make 1, then 1 and 0 make 1 (a plain mean is 0).
        { 2, 2, 1, [0, 1, 0, 0], [1] },
        { 2, 2, 1, [10, 20, 30, 40], [25] },
        { 2, 2, 1, [255, 255, 255, 255], [255] },

        // The order shows: down first would make 1 and 2, then 2.
        { 2, 2, 1, [0, 0, 1, 3], [1] },
        { 2, 2, 1, [3, 0, 0, 0], [1] },

        // Two channels stay apart; a side of 1 keeps its one row.
        { 4, 1, 2, [255, 0, 255, 10, 255, 100, 255, 200], [255, 5, 255, 150, 255, 78] },
        { 1, 2, 1, [9, 4], [7] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_texel_is_the_rounded_mean_of_the_texels_under_it(int width, int height, int channels, byte[] first, byte[] rest)
    {
        var chain = new byte[MipChain.Bytes(width, height, channels)];
        first.CopyTo(chain, 0);

        MipChain.Fill(chain, width, height, channels);

        Assert.Equal(first.Concat(rest).ToArray(), chain);
    }

    [Fact]
    public void A_buffer_too_short_for_the_chain_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Fill(new byte[4], 2, 2, 1));
    }
}
