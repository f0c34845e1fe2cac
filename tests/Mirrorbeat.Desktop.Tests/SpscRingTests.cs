/*
 * Checks SpscRing first on one thread, for order, refusal when full and release of what it held,
 * and then between a writer and a reader thread. The tests write self-checking Item values
 * numbered from zero, so a reader that counts along can tell a lost, repeated, swapped or
 * half-copied item at once. A separate Holder struct carries a bare object for the garbage
 * collection test. Each test builds its own ring, so no state passes from one to the next.
 */
using Mirrorbeat.Desktop.Audio;

namespace Mirrorbeat.Desktop.Tests;

public sealed class SpscRingTests
{
    /// <summary>
    /// Check and Tag are both worked out from Serial, so fields from two different writes do not
    /// agree. Serial 2 gives Check (~2) * 31 = -93 and Tag "2".
    /// </summary>
    private struct Item
    {
        public long Serial;
        public long Check;
        public string? Tag;

        public static Item Of(long serial) => new() { Serial = serial, Check = ~serial * 31, Tag = (serial % 5).ToString(System.Globalization.CultureInfo.InvariantCulture) };

        /// <summary>
        /// A default Item fails too: Serial 0 needs Check -31 and Tag "0", while an empty slot has
        /// 0 and null.
        /// </summary>
        public readonly bool Intact => Check == ~Serial * 31 && Tag == (Serial % 5).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// 1 is a power of two but below the minimum, while 3 and 6 are large enough but not powers of
    /// two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(-8)]
    public void A_capacity_that_is_not_a_power_of_two_of_at_least_2_is_refused(int capacity)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpscRing<Item>(capacity));
    }

    [Fact]
    public void Items_come_out_in_order_as_the_indices_wrap_round_the_slots_many_times()
    {
        var ring = new SpscRing<Item>(4);
        long written = 0, read = 0;
        // Uneven batches, so the head and the tail cross the end of the slots at every offset.
        for (int round = 0; round < 500; round++)
        {
            // Batches run 1, 2, 3, 4 and round again, so every fourth round fills the four slots
            // completely, and 500 rounds move 1250 items.
            int batch = 1 + (round % 4);
            for (int i = 0; i < batch; i++)
            {
                Assert.True(ring.TryWrite(Item.Of(written++)));
            }
            // Count equals the batch alone because every round drains the ring before the next
            // begins.
            Assert.Equal(batch, ring.Count);
            for (int i = 0; i < batch; i++)
            {
                Assert.True(ring.TryRead(out var item));
                Assert.Equal(read++, item.Serial);
                Assert.True(item.Intact);
            }
            Assert.False(ring.TryRead(out _));
        }
        Assert.Equal(written, read);
    }

    [Fact]
    public void A_full_ring_refuses_the_write_and_keeps_what_it_holds()
    {
        var ring = new SpscRing<Item>(8);
        for (int i = 0; i < 8; i++)
        {
            Assert.True(ring.TryWrite(Item.Of(i)));
        }
        // Serials 99 to 101 are never expected back: had a refused write touched a slot, one of
        // the reads below would meet it.
        Assert.False(ring.TryWrite(Item.Of(99)));
        Assert.False(ring.TryWrite(Item.Of(100)));
        Assert.Equal(8, ring.Count);

        Assert.True(ring.TryRead(out var first));
        Assert.Equal(0, first.Serial);
        Assert.True(ring.TryWrite(Item.Of(8))); // one read makes room for exactly one
        Assert.False(ring.TryWrite(Item.Of(101)));
        for (int i = 1; i <= 8; i++)
        {
            Assert.True(ring.TryRead(out var item));
            Assert.Equal(i, item.Serial);
        }
        Assert.False(ring.TryRead(out _));
        Assert.Equal(0, ring.Count);
    }

    [Fact]
    public void A_read_slot_lets_go_of_what_it_referred_to()
    {
        var ring = new SpscRing<Holder>(2);
        var weak = Write(ring);
        Assert.True(Read(ring));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));
    }

    /// <summary>
    /// Not inlined, so that the only strong reference to payload outside the ring ends with this
    /// call and cannot linger in the test's own frame during GC.Collect.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<object> Write(SpscRing<Holder> ring)
    {
        var payload = new object();
        ring.TryWrite(new Holder { Payload = payload });
        return new WeakReference<object>(payload);
    }

    /// <summary>
    /// Also demands a payload, so the weak reference is tested only after the object really went
    /// through the ring.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool Read(SpscRing<Holder> ring) => ring.TryRead(out var item) && item.Payload is not null;

    private struct Holder
    {
        public object? Payload;
    }

    [Fact]
    public void A_writer_and_a_reader_on_two_threads_hand_over_every_item_once_in_order_and_whole()
    {
        const long total = 400_000;
        // A small ring: the writer finds it full and the reader finds it empty again and again.
        var ring = new SpscRing<Item>(8);
        var writer = new Thread(() =>
        {
            // The index moves on only after an accepted write, so a refused serial is tried again
            // and none is skipped.
            for (long i = 0; i < total;)
            {
                if (ring.TryWrite(Item.Of(i)))
                {
                    i++;
                }
                else
                {
                    Thread.SpinWait(8);
                }
            }
        });
        // The reader thread sets these two locals; the test looks at them only after Join, which
        // makes the thread's last writes visible.
        string? problem = null;
        long received = 0;
        var reader = new Thread(() =>
        {
            while (received < total && problem is null)
            {
                if (!ring.TryRead(out var item))
                {
                    Thread.SpinWait(4);
                    continue;
                }
                // A serial other than the running count means loss, repetition or disorder; a
                // failed Intact means the fields do not belong together.
                if (item.Serial != received || !item.Intact)
                {
                    problem = $"item {received} arrived as serial {item.Serial} (intact: {item.Intact})";
                }
                received++;
            }
        });
        writer.Start();
        reader.Start();
        Assert.True(writer.Join(TimeSpan.FromMinutes(1)), "the writer never finished");
        Assert.True(reader.Join(TimeSpan.FromMinutes(1)), "the reader never finished");

        Assert.Null(problem);
        Assert.Equal(total, received);
        Assert.Equal(0, ring.Count);
    }
}
