/*
 * Checks that a second Tweens.Init leaves a changed default alone, since these settings are static
 * and shared.
 */
using Velk.Tweening;

namespace Velk.Tests;

public sealed class TweensTests
{
    [Fact]
    public void Init_sets_the_defaults_once_and_keeps_later_changes()
    {
        Tweens.Init();
        Assert.True(Tweens.IsInitialized);
        Tweens.DefaultDuration = 2;

        Tweens.Init();

        Assert.Equal(2, Tweens.DefaultDuration);
    }
}
