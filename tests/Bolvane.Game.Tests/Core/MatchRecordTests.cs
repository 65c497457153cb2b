/*
 * Pins the plain match data to literal values: the text form of a player's record, its defaults,
 * the numbers of the enumerations and the team read from a look name. No world or peer is needed,
 * and a change to a field, a default or an enum member has to be matched here by hand.
 */
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

public class MatchRecordTests
{
    /// <summary>
    /// Opens and closes each weapon's block, so two weapons in a row give two of these with no line
    /// break between them.
    /// </summary>
    private const string Dashes = "---------------";

    public static TheoryData<PlayerData, string> TextForms => new()
    {
        { new PlayerData(), "Team: 0\nLife: 0\nShield: 0\nDeaths: 0\nKills: 0\nInventory: \n" },
        {
            new PlayerData
            {
                // Look, ping and slot are set to values other than their defaults, so they would
                // show if the text form included them. The team is written as its number, the
                // weapon type by its name.
                team = Team.Terro, modelType = ModelType.TEB, life = 100, shield = 45, deaths = 2, kills = 7, ping = 80,
                inventory = new InventoryData { slot = Slot.Primary, weapons = [new WeaponData { type = Model.AK47, chargers = 3, bullets = 30 }] },
            },
            "Team: 2\nLife: 100\nShield: 45\nDeaths: 2\nKills: 7\nInventory: \n" +
            Dashes + "\ntype: AK47\nchargers: 3\nbullets: 30\n" + Dashes
        },
        {
            new PlayerData
            {
                team = Team.Counter, life = 12,
                inventory = new InventoryData
                {
                    weapons =
                    [
                        new WeaponData { type = Model.Glock, chargers = 1, bullets = 20 },
                        new WeaponData { type = Model.Grenade, chargers = 0, bullets = 1 },
                    ],
                },
            },
            "Team: 1\nLife: 12\nShield: 0\nDeaths: 0\nKills: 0\nInventory: \n" +
            Dashes + "\ntype: Glock\nchargers: 1\nbullets: 20\n" + Dashes + Dashes + "\ntype: Grenade\nchargers: 0\nbullets: 1\n" + Dashes
        },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void The_log_form_writes_team_number_counters_and_weapons_but_not_look_ping_or_slot(PlayerData data, string expected) =>
        Assert.Equal(expected, data.ToString());

    [Fact]
    public void New_records_are_dead_spectators_with_the_secondary_slot_and_no_weapons()
    {
        var p = new PlayerData();
        Assert.Equal(Team.Spectator, p.team);
        Assert.Equal(0, p.life);
        // A slot left at zero would be Knife, so Secondary has to be set explicitly.
        Assert.Equal(Slot.Secondary, p.inventory.slot);
        Assert.Empty(p.inventory.weapons);
        // Two records sharing one inventory would give one player the weapons of the other.
        Assert.NotSame(p.inventory, new PlayerData().inventory);
    }

    // The numbers and names travel between peers, so they are pinned here.
    [Theory]
    [InlineData(typeof(Team), "Spectator=0,Counter=1,Terro=2")]
    [InlineData(typeof(ModelType), "CTA=0,CTB=1,TEA=2,TEB=3")]
    [InlineData(typeof(Slot), "Knife=0,Primary=1,Secondary=2,Grenade=3")]
    [InlineData(typeof(Model), "Glock=0,Deagle=1,AK47=2,M4A1=3,MAC10=4,Smg=5,AWP=6,Shotgun=7,Grenade=8")]
    [InlineData(typeof(Bolvane.Game.Core.Type), "Head=0,Torse=1,LegL=2,LegR=3,ArmL=4,ArmR=5")]
    public void Enumerations_keep_their_names_and_numbers(System.Type enumType, string expected) =>
        Assert.Equal(expected, string.Join(",", Enum.GetValues(enumType).Cast<object>().Select(v => $"{v}={Convert.ToInt32(v, null)}")));

    /// <summary>
    /// The prefix is compared with its case, so "ctA" falls to Terro. A name that is no look at all
    /// gives no error and no Spectator either.
    /// </summary>
    [Theory]
    [InlineData("CTA", Team.Counter)]
    [InlineData("CTB", Team.Counter)]
    [InlineData("TEA", Team.Terro)]
    [InlineData("TEB", Team.Terro)]
    [InlineData("ctA", Team.Terro)]
    public void A_look_name_beginning_with_CT_is_Counter_and_any_other_Terro(string look, Team team) =>
        Assert.Equal(team, ModelTypeTeams.TeamOfLookName(look));
}
