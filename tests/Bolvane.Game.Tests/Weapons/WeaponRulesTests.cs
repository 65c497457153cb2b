/*
 * Checks the arithmetic of a shot by calling static methods of Weapon with plain numbers, without
 * a world or a match. Damage and SpreadGrows are compared with tables of expected results. Spread
 * takes its randomness from the caller, so its tests pass in seeded Random objects and either
 * compare two calls that draw the same numbers or bound many draws from one generator.
 */
using System.Numerics;
using Bolvane.Game.Weapons;
using HitBoxType = Bolvane.Game.Core.Type;
using Model = Bolvane.Game.Core.Model;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>The numbers of a shot: damage by body part and distance, spread by speed and burst.</summary>
public class WeaponRulesTests
{
    /// <summary>
    /// Thirds drop their fraction, and so does distance times overDistance: 31 on an arm gives 10,
    /// and 30 on the torso at 2.9 gives 15 - 2 = 13. The floor comes last: 10 on a leg at 3 gives 3
    /// - 3 = 0, raised to 1.
    /// </summary>
    [Theory]
    [InlineData(10, 1f, HitBoxType.Head, 3f, 7)]
    [InlineData(10, 1f, HitBoxType.LegL, 3f, 1)]
    [InlineData(10, 1f, HitBoxType.Head, 0f, 10)]
    [InlineData(10, 1f, HitBoxType.Torse, 0f, 5)]
    [InlineData(30, 1f, HitBoxType.Torse, 2.9f, 13)]
    [InlineData(30, 0.5f, HitBoxType.ArmR, 4f, 8)]
    [InlineData(31, 0f, HitBoxType.ArmL, 50f, 10)]
    [InlineData(31, 0f, HitBoxType.LegR, 0f, 10)]
    [InlineData(100, 1f, HitBoxType.Head, 200f, 1)]
    [InlineData(2, 0f, HitBoxType.LegL, 0f, 1)]
    public void Damage_is_full_on_the_head_half_on_the_torso_a_third_elsewhere_less_the_distance_and_at_least_1(
        int bulletDamage, float overDistance, HitBoxType part, float distance, int expected) =>
        Assert.Equal(expected, Weapon.Damage(bulletDamage, overDistance, part, distance));

    [Theory]
    // speed, shots of the burst so far, whether the model's spread grows, factor on the base draw
    [InlineData(0f, 0, true, 1f)]
    [InlineData(0f, 1, true, 1f)]
    [InlineData(0f, 4, true, 4f)]
    [InlineData(2f, 0, true, 0f)]
    [InlineData(2f, 1, true, 1f)]
    [InlineData(2f, 3, true, 3f)]
    [InlineData(0f, 4, false, 1f)]
    [InlineData(2f, 3, false, 1f)]
    public void Spread_of_a_growing_model_multiplies_with_the_burst_and_moving_its_first_shot_goes_straight(float speed, int fireCount, bool grows, float factor)
    {
        for (var seed = 0; seed < 20; seed++)
        {
            // Both calls get a Random with the same seed and so the same draws. With growth off,
            // plain is the base draw that factor scales.
            var plain = Weapon.Spread(new Random(seed), 1.5f, 3f, speed, 0, grows: false);
            var spread = Weapon.Spread(new Random(seed), 1.5f, 3f, speed, fireCount, grows);
            Assert.Equal(plain * factor, spread);
        }
    }

    [Theory]
    [InlineData(1.5f, 3f, 0f)]
    [InlineData(1.5f, 3f, 2f)]
    [InlineData(0f, 1f, 4f)]
    public void Each_axis_of_the_spread_stays_within_the_base_plus_the_running_part_and_uses_it(float precision, float runningFactor, float speed)
    {
        var d = precision + speed * runningFactor;
        var random = new Random(3);
        var widest = 0f;
        for (var i = 0; i < 500; i++)
        {
            // A burst count of 1 keeps the growth factor at 1, so d needs no multiplier.
            var s = Weapon.Spread(random, precision, runningFactor, speed, 1, grows: true);
            foreach (var axis in new[] { s.X, s.Y, s.Z })
            {
                Assert.InRange(axis, -d, d);
                widest = MathF.Max(widest, MathF.Abs(axis));
            }
        }
        // The range check alone would accept a spread of zero, so one of the 1500 axis values must
        // also pass nine tenths of d, 6.75 when d is 7.5.
        Assert.True(widest > 0.9f * d, $"widest {widest} of {d}");
    }

    [Fact]
    public void A_weapon_without_spread_fires_straight_standing_or_running() =>
        Assert.Equal(Vector3.Zero, Weapon.Spread(new Random(1), 0f, 0f, 5f, 7, grows: true));

    [Theory]
    [InlineData(Model.Glock, false)]
    [InlineData(Model.Deagle, false)]
    [InlineData(Model.AWP, false)]
    [InlineData(Model.Shotgun, false)]
    [InlineData(Model.AK47, true)]
    [InlineData(Model.M4A1, true)]
    [InlineData(Model.MAC10, true)]
    [InlineData(Model.Smg, true)]
    public void Spread_grows_over_a_burst_for_the_automatics_only(Model model, bool grows) =>
        Assert.Equal(grows, Weapon.SpreadGrows(model));
}
