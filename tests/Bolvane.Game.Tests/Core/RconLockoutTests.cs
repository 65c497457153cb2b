using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

/// <summary>The table of wrong console passwords per host, on a clock the test sets.</summary>
public sealed class RconLockoutTests
{
    private const string Host = "127.0.0.9";

    /// <summary>Five wrong passwords at <paramref name="now"/>: the lockout they start, in seconds, or null when they start none.</summary>
    private static double? LockOut(RconLockout table, string host, double now)
    {
        for (var i = 0; i < RconLockout.MaxFailures; i++) table.Fail(host, now);
        return table.LockedFor(host, now);
    }

    [Fact]
    public void Four_wrong_passwords_lock_nothing_and_the_fifth_locks_for_a_minute()
    {
        var table = new RconLockout();
        for (var i = 0; i < RconLockout.MaxFailures - 1; i++) table.Fail(Host, i);
        Assert.Null(table.LockedFor(Host, 10));

        table.Fail(Host, 10);

        Assert.Equal(60, table.LockedFor(Host, 10));
        Assert.Equal(0.5, table.LockedFor(Host, 69.5));
        Assert.Null(table.LockedFor(Host, 70));
    }

    [Fact]
    public void Each_lockout_lasts_twice_the_one_before_up_to_an_hour()
    {
        var table = new RconLockout();
        var now = 0.0;
        var lasted = new List<double>();
        for (var n = 0; n < 9; n++)
        {
            var seconds = LockOut(table, Host, now)!.Value;
            lasted.Add(seconds);
            now += seconds;
        }

        Assert.Equal([60, 120, 240, 480, 960, 1920, 3600, 3600, 3600], lasted);
        Assert.Equal(RconLockout.MaxLockSeconds, RconLockout.LockSeconds(int.MaxValue));
    }

    [Fact]
    public void Wrong_passwords_while_locked_out_neither_count_nor_lengthen_the_lockout()
    {
        var table = new RconLockout();
        LockOut(table, Host, 0);
        for (var i = 0; i < 3 * RconLockout.MaxFailures; i++) table.Fail(Host, 30);

        Assert.Equal(1, table.LockedFor(Host, 59));
        Assert.Null(table.LockedFor(Host, 60));
        // The guesses made while locked out were not counted: four more lock nothing.
        for (var i = 0; i < RconLockout.MaxFailures - 1; i++) table.Fail(Host, 61);
        Assert.Null(table.LockedFor(Host, 61));
    }

    [Fact]
    public void A_right_password_forgives_the_wrong_ones_but_not_the_lockouts()
    {
        var table = new RconLockout();
        LockOut(table, Host, 0);
        for (var i = 0; i < RconLockout.MaxFailures - 1; i++) table.Fail(Host, 60);
        table.Succeed(Host);
        for (var i = 0; i < RconLockout.MaxFailures - 1; i++) table.Fail(Host, 61);
        Assert.Null(table.LockedFor(Host, 61));

        table.Fail(Host, 62);

        Assert.Equal(120, table.LockedFor(Host, 62));
    }

    [Theory]
    // seconds of quiet after the first lockout ended → the next lockout
    [InlineData(0, 120)]
    [InlineData(RconLockout.QuietSeconds - 1, 120)]
    [InlineData(RconLockout.QuietSeconds, 60)]
    public void A_host_is_forgotten_only_after_an_hour_of_quiet(double quiet, double next)
    {
        var table = new RconLockout();
        LockOut(table, Host, 0);

        Assert.Equal(next, LockOut(table, Host, 60 + quiet));
    }

    [Fact]
    public void A_wrong_password_after_a_lockout_starts_the_quiet_hour_again()
    {
        var table = new RconLockout();
        LockOut(table, Host, 0);
        table.Fail(Host, 1000);

        Assert.Equal(120, LockOut(table, Host, 1000 + RconLockout.QuietSeconds - 1));
        Assert.Equal(1, table.Count);
    }

    [Fact]
    public void Two_hosts_never_lock_each_other_out()
    {
        var table = new RconLockout();
        LockOut(table, Host, 0);

        Assert.Null(table.LockedFor("127.0.0.10", 0));
        Assert.Equal(60, LockOut(table, "127.0.0.10", 0));
        Assert.Equal(60, table.LockedFor(Host, 0));
    }

    [Fact]
    public void A_full_table_first_drops_the_hosts_it_may_forget_and_keeps_the_others_whole()
    {
        var table = new RconLockout(maxHosts: 3);
        LockOut(table, "127.0.0.1", 0);
        LockOut(table, "127.0.0.2", 3000);
        LockOut(table, "127.0.0.3", 3001);

        // The first has been quiet for an hour: it makes room for the newcomer.
        table.Fail("127.0.0.4", 3700);

        Assert.Equal(3, table.Count);
        Assert.Equal(120, LockOut(table, "127.0.0.2", 3700));
        Assert.Equal(120, LockOut(table, "127.0.0.3", 3700));
    }

    [Fact]
    public void A_full_table_with_nothing_to_forget_drops_the_host_quiet_for_longest()
    {
        var table = new RconLockout(maxHosts: 3);
        LockOut(table, "127.0.0.1", 0);
        LockOut(table, "127.0.0.2", 10);
        LockOut(table, "127.0.0.3", 20);

        Assert.Equal(60, LockOut(table, "127.0.0.4", 30));

        Assert.Equal(3, table.Count);
        Assert.Null(table.LockedFor("127.0.0.1", 30));
        Assert.Equal(40, table.LockedFor("127.0.0.2", 30));
        Assert.Equal(50, table.LockedFor("127.0.0.3", 30));
    }

    [Fact]
    public void Many_hosts_never_grow_the_table_past_its_bound()
    {
        var table = new RconLockout();
        for (var i = 0; i < 3 * RconLockout.DefaultMaxHosts; i++) table.Fail("127.1." + (i / 256) + "." + (i % 256), i * 0.01);

        Assert.Equal(RconLockout.DefaultMaxHosts, table.Count);
    }

    [Fact]
    public void A_locked_out_host_is_logged_once_a_second()
    {
        var table = new RconLockout();
        LockOut(table, Host, 0);

        Assert.Equal([true, false, false, true, false, true], new[] { 0, 0.5, 0.99, 1, 1.5, 2.5 }.Select(t => table.MayWarn(Host, t)));
    }
}
