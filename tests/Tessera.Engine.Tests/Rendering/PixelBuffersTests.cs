/*
 * Checks three limits of PixelBuffers: the largest size kept, the total bytes and the number of
 * buffers. Buffers are told apart by reference, so renting shows which returned ones survived, the
 * newest coming out first.
 */
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Tests.Rendering;

/// <summary>The pool of disposed pictures' buffers stays within its bounds, giving up the oldest first.</summary>
public sealed class PixelBuffersTests
{
    [Fact]
    public void Past_its_bytes_the_pool_gives_up_the_oldest_buffer()
    {
        var pool = new PixelBuffers(largest: 100, budget: 250, count: 8);
        byte[] first = new byte[100], second = new byte[100], third = new byte[100];
        pool.Return(first);
        pool.Return(second);
        // This would make 300 bytes against a budget of 250, so the first buffer is dropped and
        // 200 bytes remain.
        pool.Return(third);

        Assert.Same(third, pool.Rent(100));
        Assert.Same(second, pool.Rent(100));
        var fresh = pool.Rent(100);
        Assert.NotSame(first, fresh);
        Assert.Equal(100, fresh.Length);
    }

    [Fact]
    public void Past_its_count_the_pool_gives_up_the_oldest_buffer()
    {
        var pool = new PixelBuffers(largest: 100, budget: 1000, count: 2);
        byte[] first = new byte[10], second = new byte[10], third = new byte[10];
        pool.Return(first);
        pool.Return(second);
        // Here the count decides: 30 bytes are far below 1000, but three buffers exceed two.
        pool.Return(third);

        Assert.Same(third, pool.Rent(10));
        Assert.Same(second, pool.Rent(10));
        Assert.NotSame(first, pool.Rent(10));
    }

    [Fact]
    public void A_buffer_larger_than_the_pool_keeps_is_not_kept_and_sizes_do_not_mix()
    {
        var pool = new PixelBuffers(largest: 100, budget: 1000, count: 8);
        // One byte above the largest size kept.
        var large = new byte[101];
        var small = new byte[50];
        pool.Return(large);
        pool.Return(small);

        Assert.NotSame(large, pool.Rent(101));
        // The 50-byte buffer is not handed out for 60, and the next rent shows it is still in the
        // pool.
        Assert.Equal(60, pool.Rent(60).Length);
        Assert.Same(small, pool.Rent(50));
    }
}
