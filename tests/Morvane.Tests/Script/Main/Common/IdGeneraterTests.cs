/*
 * Checks the bit layout of generated ids and the counters behind them. An id holds the application
 * id from bit 50 up, the UTC seconds since 1970 from bit 18, two zero bits, and a 16-bit counter
 * at the bottom. Scene ids come from a separate counter. Both counters, the application id and the
 * clock are static, so the constructor sets them before each test and Dispose puts back the clock
 * and the application id.
 */
using System.Reflection;

namespace Morvane.Tests;

public sealed class IdGeneraterTests : IDisposable
{
    private static readonly DateTimeOffset NewYear2024 = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly ManualTimeProvider _clock = new() { UtcNow = NewYear2024 };

    // The counters are process-wide: each test starts as the first draw of a process.
    public IdGeneraterTests()
    {
        TimeUtils.Clock = _clock;
        // The cast matters: reflection does not narrow a boxed int to a ushort field and would
        // throw. Counters advance before use, so the first draws are 1 and 100001.
        SetCounter("value", (ushort)0);
        SetCounter("sceneId", 100000);
        IdGenerater.AppId = 0;
    }

    public void Dispose()
    {
        TimeUtils.Clock = TimeProvider.System;
        IdGenerater.AppId = 0;
    }

    [Fact]
    public void With_application_id_1_on_new_year_2024_the_first_id_is_the_worked_value()
    {
        IdGenerater.AppId = 1;

        var id = IdGenerater.GenerateId();

        // 1 << 50 is 1,125,899,906,842,624. Adding 1,704,067,200 << 18, which is
        // 446,710,992,076,800, and the counter value 1 gives the id below.
        Assert.Equal(1_125_899_906_842_624, IdGenerater.Head);
        Assert.Equal(1_572_610_898_919_425, id);
        Assert.Equal(1, IdGenerater.GetProcessId(id));
    }

    [Fact]
    public void Without_an_application_id_the_top_bits_are_zero()
    {
        var id = IdGenerater.GenerateId();

        Assert.Equal(0, IdGenerater.Head);
        Assert.Equal((1_704_067_200L << 18) + 1, id);
    }

    [Fact]
    public void Ids_of_one_second_differ_only_in_the_counter_and_bits_17_and_16_stay_zero()
    {
        IdGenerater.AppId = 3;
        var ids = Enumerable.Range(0, 5).Select(_ => IdGenerater.GenerateId()).ToArray();
        // One tick before the next second, so the time part must still equal that of the earlier
        // ids.
        _clock.UtcNow = NewYear2024.AddSeconds(1).AddTicks(-1);
        var sameSecond = IdGenerater.GenerateId();

        Assert.All(ids, id => Assert.Equal(ids[0] & ~0xFFFFL, id & ~0xFFFFL));
        Assert.Equal([1L, 2, 3, 4, 5], ids.Select(id => id & 0xFFFF));
        Assert.Equal(ids[0] & ~0xFFFFL, sameSecond & ~0xFFFFL);
        Assert.Equal(0, (sameSecond >> 16) & 0b11);
    }

    [Fact]
    public void The_counter_wraps_after_65535_and_does_not_restart_with_a_new_second()
    {
        // 65,535 draws bring the counter from 0 to its highest value. The next draw wraps to 0,
        // and the one after it gives 1 although the second has changed.
        long last = 0;
        for (var i = 0; i < 65_535; i++)
        {
            last = IdGenerater.GenerateId();
        }

        Assert.Equal(65_535, last & 0xFFFF);
        Assert.Equal(0, IdGenerater.GenerateId() & 0xFFFF);
        _clock.UtcNow = NewYear2024.AddSeconds(1);
        var next = IdGenerater.GenerateId();
        Assert.Equal(1, next & 0xFFFF);
        Assert.Equal(1_704_067_201, next >> 18);
    }

    [Fact]
    public void Scene_ids_are_their_own_sequence()
    {
        Assert.Equal(100_001, IdGenerater.GenerateSceneId());
        var id = IdGenerater.GenerateId();
        Assert.Equal(100_002, IdGenerater.GenerateSceneId());
        Assert.Equal(id + 1, IdGenerater.GenerateId());
    }

    [Fact]
    public void Scene_ids_wrap_at_32_bits_and_widen_with_their_sign()
    {
        // One below the maximum: the first draw reaches int.MaxValue and the second overflows to
        // -2,147,483,648.
        SetCounter("sceneId", int.MaxValue - 1);

        Assert.Equal(int.MaxValue, IdGenerater.GenerateSceneId());
        Assert.Equal(int.MinValue, IdGenerater.GenerateSceneId());
    }

    /// <summary>
    /// The result is (appId &lt;&lt; 50) plus the local id. The last row fills all 50 low bits, the
    /// largest local id that leaves the application id intact: (2 &lt;&lt; 50) + (1 &lt;&lt; 50) -
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1, 100_001, 1_125_899_906_942_625)]
    [InlineData(0, 100_001, 100_001)]
    [InlineData(2, (1L << 50) - 1, (3L << 50) - 1)]
    public void A_scene_instance_id_puts_the_scene_local_id_under_the_application_id(long appId, long id, long expected)
    {
        IdGenerater.AppId = appId;

        Assert.Equal(expected, IdGenerater.GenerateSceneInstanceId(id));
    }

    /// <summary>
    /// Shifting by 50 leaves 14 bits for the application id, and the highest of them is the sign
    /// bit of the long. So 8,192 reads back as -8,192, and 16,384 is shifted out completely and
    /// reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(8_191, 8_191)]
    [InlineData(8_192, -8_192)]
    [InlineData(16_383, -1)]
    [InlineData(16_384, 0)]
    [InlineData(16_385, 1)]
    public void The_process_id_reads_back_the_low_14_bits_of_the_application_id_as_signed(long appId, int expected)
    {
        IdGenerater.AppId = appId;

        Assert.Equal(expected, IdGenerater.GetProcessId(IdGenerater.GenerateId()));
    }

    /// <summary>
    /// Finds the private static fields by name, so renaming one of them breaks these tests at run
    /// time, not at compile time.
    /// </summary>
    private static void SetCounter(string name, object value) =>
        typeof(IdGenerater).GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, value);
}
