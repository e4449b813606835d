/*
 * Checks the building rules and the two screens built on them: the watch tower's own screen and
 * the quick travel list of towers and guild flares. Rule tests use a bare BuildController or
 * static methods, with no scene. Screen tests take a PoiStage, attach a BuildController to its
 * game, set balances, and then call the screen's methods directly and read its labels and buttons.
 * QuickTravel prepares that state for the list tests and must set it before opening, since the
 * screen fills itself from it.
 */
using Moravel.Engine.Maps;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Map.Screens;
using Moravel.Game.Social;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Map.Screens;

[Collection(SharedRandomCollection.Name)]
public class TowerTests
{
    /// <summary>
    /// Links controller and game in both directions: the screens reach the buildings through the
    /// game, and the controller reaches the game through its own field.
    /// </summary>
    private static BuildController Builds(PoiStage stage)
    {
        var builds = stage.Hub.Host.Scene.CreateObject("Builds").AddComponent<BuildController>();
        builds.gameController = stage.Game;
        stage.Game.buildController = builds;
        return builds;
    }

    /// <summary>
    /// Caps differ by kind: a watch tower saved at 14 loads as 10, a potions station at 7 as 4, an
    /// armor station at 12 as 11. A house at 25 is left alone.
    /// </summary>
    [Theory]
    [InlineData(BuildingId.WatchTower, 14, 10)]
    [InlineData(BuildingId.PotionsCraftStation, 7, 4)]
    [InlineData(BuildingId.ArmorCraftStation, 12, 11)]
    [InlineData(BuildingId.House, 25, 25)]
    public void Loaded_levels_are_capped_by_kind(BuildingId kind, int saved, int loaded)
    {
        var builds = new BuildController();
        // A null name in the save must load as an empty string, so later code can use the name
        // without a null check.
        builds.LoadSaveGame(new BuildControllerSaveData { buildings = [new BuildingSaveData { buildingId = (int)kind, level = saved, name = null }] });
        Assert.Equal(loaded, builds.activeBuildings.Single().level);
        Assert.Equal("", builds.activeBuildings.Single().name);
    }

    /// <summary>
    /// Gaps are filled first: with 0, 1 and 3 taken the answer is 2, not 4. An empty list starts at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 3 }, 2)]
    [InlineData(new int[0], 0)]
    public void The_next_identifier_is_the_smallest_unused(int[] used, int next)
    {
        var builds = new BuildController();
        builds.activeBuildings.AddRange(used.Select(id => new Building { uniqueId = id }));
        Assert.Equal(next, builds.GetNextAvailableUniqueId());
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 45.123 + 7.456 = 52.579, which gives 5257 and not
    /// 5258. Negative sums keep their sign, as in 40.5 - 74.25 = -33.75.
    /// </summary>
    [Theory]
    [InlineData(45.123, 7.456, 5257)]
    [InlineData(40.5, -74.25, -3375)]
    public void A_towers_marker_id_is_its_coordinate_sum_in_hundredths(double lat, double lon, int id) =>
        Assert.Equal(id, PoiPlacement.BuildingPoiId(lat, lon));

    /// <summary>
    /// The first argument is null, so these durations depend on kind and level alone: eight hours,
    /// half an hour and, for a rock mine at level 11, the largest int.
    /// </summary>
    [Theory]
    [InlineData(BuildingId.SpawnPit, 0, 28800)]
    [InlineData(BuildingId.HealingWell, 10, 1800)]
    [InlineData(BuildingId.RockMine, 11, 2147483647)]
    public void Resource_durations_follow_kind_and_level(BuildingId kind, int level, long seconds) =>
        Assert.Equal(seconds, BuildController.GetResourceGenerationDuration(null, new Building { buildingId = (int)kind, level = level }));

    /// <summary>
    /// Bought slots are clamped to 0 to 3 and added to three basic ones: a saved 7 becomes 3 and
    /// gives 6 in total, and -4 becomes 0 and gives 3.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 3)]
    [InlineData(2, 2, 5)]
    [InlineData(7, 3, 6)]
    [InlineData(-4, 0, 3)]
    public void Bought_slots_load_within_zero_to_three_and_null_keeps_them(int? saved, int slots, int total)
    {
        var builds = new BuildController();
        // The null case passes no save data at all, not a save with an empty field, and the
        // controller must keep its defaults.
        builds.LoadSaveGame(saved is { } n ? new BuildControllerSaveData { extraTowerSlots = n } : null);
        Assert.Equal((slots, total), (builds.extraTowerSlots, builds.GetWatchTowerSlots()));
        Assert.Empty(builds.activeBuildings);
        Assert.Equal((0d, 0d), builds.settlementLocation);
    }

    [Fact]
    public void A_save_keeps_every_building_even_one_without_a_configuration_but_the_map_gets_no_marker_for_it()
    {
        var builds = new BuildController();
        // Building id 12 has no configuration here. It must still survive loading and saving, or a
        // player would lose it on the next save.
        builds.LoadSaveGame(new BuildControllerSaveData { buildings = [new BuildingSaveData { buildingId = 12, level = 2, lat = 1, lon = 2, uniqueId = 4 }] });
        var saved = builds.GetSaveData().buildings!.Single();
        Assert.Equal((12, 2, 4), (saved.buildingId, saved.level, saved.uniqueId));
        Assert.Null(builds.GetBuildingConfig(12));
        // With nothing built the save holds an empty list, not null.
        Assert.Empty(new BuildController().GetSaveData().buildings!);
    }

    [Fact]
    public void Building_where_no_tile_is_loaded_adds_nothing()
    {
        var stage = new PoiStage();
        var builds = Builds(stage);
        // The stage has loaded no map tiles, so the controller has nowhere to place the tower and
        // must leave the list untouched.
        Assert.False(builds.Build((int)BuildingId.WatchTower, new GeoCoordinate(10, 10), 0));
        Assert.Empty(builds.activeBuildings);
    }

    /// <summary>
    /// The first level adds nothing, so the distance is 5 x (level - 1): level 3 gives 10 and level
    /// 10 gives 45.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 10)]
    [InlineData(10, 45)]
    public void A_tower_widens_the_view_by_5_metres_a_level_above_the_first(int level, int metres) =>
        Assert.Equal(metres, WatchTowerVC.GetExtraViewingDistance(new Building { level = level }));

    /// <summary>
    /// Cost is the build plus the upgrades: base 4 at level 3 is 4 + 4 + 8 = 16, refunding 8. Base
    /// 5 at level 1 gives 2.5, which rounds to the even 2.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 8)]
    [InlineData(5, 1, 2)]
    [InlineData(3, 2, 3)]
    public void Tearing_down_refunds_half_of_what_the_tower_cost_halves_to_even(int basePrice, int level, int refund) =>
        Assert.Equal(refund, WatchTowerVC.GetRemovalRefund(basePrice, level));

    [Fact]
    public void An_upgrade_charges_base_price_times_level_and_level_ten_hides_the_button()
    {
        var stage = new PoiStage();
        var builds = Builds(stage);
        builds.buildingConfigs[0].price0ItemAmount = 4;
        var tower = new Building { level = 3, uniqueId = 0 };
        builds.activeBuildings.Add(tower);
        // An upgrade from level 3 costs 4 x 3 = 12, so 11 is one short and the button has to be
        // disabled.
        stage.Hub.Set(CurrencyId.BuildingMaterials, 11);
        var vc = Moravel.Game.Core.Ui.Loading.ResourcesUtil.LoadGUI<WatchTowerVC>(stage.Game)!;
        // The screen gets its tower before it is presented, because price, header and button state
        // depend on it.
        vc.Setup(tower);
        stage.Game.navigationController!.PresentViewController(vc, false, 0);
        Assert.Equal((12, false), (vc.GetUpgradePrice(), vc.upgradeBuildingButton!.Interactable));
        Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Screens.WatchTower, vc.headerLabel!.Value);

        // Calling the method directly bypasses the disabled button, so the refusal has to come
        // from the method.
        vc.Upgrade();
        Assert.Equal((3, 11), (tower.level, stage.Hub.Wallet.GetBalance(CurrencyId.BuildingMaterials)));

        stage.Hub.Set(CurrencyId.BuildingMaterials, 100);
        // From level 9 the price is 4 x 9 = 36, which takes 100 down to 64 and the tower to level
        // 10, the highest.
        tower.level = 9;
        vc.Upgrade();
        Assert.Equal((10, 64), (tower.level, stage.Hub.Wallet.GetBalance(CurrencyId.BuildingMaterials)));
        Assert.False(vc.upgradeBuildingButton.SceneObject.ActiveSelf);
        // There are still 64 materials, more than the 40 that base price times level would ask, so
        // it is the level limit that stops this call.
        vc.Upgrade();
        Assert.Equal(10, tower.level);

        // Removing pays the refund into the wallet on top of the 64 left and takes the building
        // off the list.
        vc.Remove();
        Assert.Equal(64 + WatchTowerVC.GetRemovalRefund(4, 10), stage.Hub.Wallet.GetBalance(CurrencyId.BuildingMaterials));
        Assert.Empty(builds.activeBuildings);
    }

    /// <summary>
    /// Opens quick travel with the given number of towers and balances. Without a guild id the
    /// player counts as having no guild. Portals are handed over only after opening, followed by an
    /// explicit refresh.
    /// </summary>
    private static (PoiStage Stage, BuildController Builds, PortalsVC Vc) QuickTravel(int towers, int extraSlots, int materials, int diamonds,
        string? guild = null, List<GuildPortal>? portals = null)
    {
        var stage = new PoiStage();
        var builds = Builds(stage);
        builds.extraTowerSlots = extraSlots;
        // Towers get distinct ids and lie one degree of latitude apart.
        for (var i = 0; i < towers; i++) builds.activeBuildings.Add(new Building { uniqueId = i, lat = 50 + i, lon = 8 });
        stage.Hub.Set(CurrencyId.BuildingMaterials, materials);
        stage.Hub.Set(CurrencyId.Diamonds, diamonds);
        var guilds = stage.Hub.Host.Scene.CreateObject("Guild").AddComponent<GuildController>();
        stage.Game.guildController = guilds;
        if (guild != null) guilds.activeGuildId = guild;
        var vc = PoiScreens.OpenQuickTravel(stage.Game)!;
        if (portals != null)
        {
            stage.Game.azureController!.latestReceivedPortals = portals;
            vc.RefreshDisplay();
        }
        return (stage, builds, vc);
    }

    /// <summary>
    /// The count reads towers over 3 + extra slots. A free slot offers a build; a full list offers
    /// a slot, enabled from 250 diamonds. With all three extras bought it stays disabled even at
    /// 900 diamonds.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "0/3", true, false, false)]
    [InlineData(6, 3, 4, 900, "6/6", false, true, false)]
    [InlineData(3, 0, 4, 249, "3/3", false, true, false)]
    [InlineData(3, 0, 4, 250, "3/3", false, true, true)]
    [InlineData(1, 0, 2, 0, "1/3", true, false, false)]
    public void The_tower_section_counts_and_offers_a_build_or_a_slot(int towers, int extra, int materials, int diamonds, string count,
        bool build, bool slot, bool slotEnabled)
    {
        var (_, _, vc) = QuickTravel(towers, extra, materials, diamonds);
        Assert.Equal(count, vc.watchTowerSectionCountLabel!.Value);
        Assert.Equal((build, slot), (vc.watchTowerFooterBuildButton!.SceneObject.ActiveSelf, vc.watchTowerFooterAddSlotButton!.SceneObject.ActiveSelf));
        if (build)
        {
            Assert.Equal(Moravel.Game.Economy.Screens.NeedHave.Text(1, materials), vc.watchTowerFooterBuildButtonLabel!.Value);
            Assert.True(vc.watchTowerFooterBuildButton.Interactable); // a build without materials says what is missing
            // The price turns red at zero materials because a build needs one; that is the only
            // sign of the shortage, as the button stays usable.
            Assert.Equal(materials > 0 ? Moravel.Game.Core.Ui.ColorUtil.UILightBlue : Moravel.Game.Core.Ui.ColorUtil.Red, vc.watchTowerFooterBuildButtonLabel.Color);
        }
        else
        {
            Assert.Equal(slotEnabled, vc.watchTowerFooterAddSlotButton.Interactable);
            // Once the three extra slots are bought the footer says that the list is full instead
            // of offering another.
            var expected = extra == 3 ? Moravel.Game.Core.Localization.ScriptLocalization.Screens.WatchTowerFullDescription
                : Moravel.Game.Core.Localization.ScriptLocalization.Screens.WatchTowerExtraSlotDescription;
            Assert.Equal(expected, vc.watchTowerFooterLabel!.Value);
        }
        Assert.Equal(towers == 0, vc.noWatchTowerCell!.ActiveSelf);
    }

    [Fact]
    public void A_slot_costs_250_diamonds_and_refused_builds_and_purchases_change_nothing()
    {
        var (stage, builds, vc) = QuickTravel(3, 0, 5, 260);
        // Three towers fill the three slots, so this build is refused before any material is
        // spent.
        vc.BuildTower();
        Assert.Equal((3, 5), (builds.activeBuildings.Count, stage.Hub.Wallet.GetBalance(CurrencyId.BuildingMaterials)));
        // 260 - 250 leaves 10 diamonds and the limit rises from 3 to 4.
        vc.BuyTowerSlot();
        Assert.Equal((1, 10, "3/4"), (builds.extraTowerSlots, stage.Hub.Wallet.GetBalance(CurrencyId.Diamonds), vc.watchTowerSectionCountLabel!.Value));
        // Ten diamonds do not cover a second slot, so neither the slots nor the balance may move.
        vc.BuyTowerSlot();
        Assert.Equal((1, 10), (builds.extraTowerSlots, stage.Hub.Wallet.GetBalance(CurrencyId.Diamonds)));
        // No tile under the player: the material comes back.
        vc.BuildTower();
        Assert.Equal((3, 5), (builds.activeBuildings.Count, stage.Hub.Wallet.GetBalance(CurrencyId.BuildingMaterials)));
    }

    /// <summary>
    /// Both limits are exclusive: 599 seconds is red, 1199 is orange and 1200 is already blue. A
    /// flare past its end has negative time left and stays red.
    /// </summary>
    [Theory]
    [InlineData(599, "red")]
    [InlineData(1199, "orange")]
    [InlineData(1200, "blue")]
    [InlineData(-30, "red")]
    public void A_flare_burns_red_under_ten_minutes_orange_under_twenty(long left, string colour)
    {
        var expected = colour switch { "red" => Moravel.Game.Core.Ui.ColorUtil.Red, "orange" => Moravel.Game.Core.Ui.ColorUtil.Orange, _ => Moravel.Game.Core.Ui.ColorUtil.UILightBlue };
        Assert.Equal(expected, GuildFlareCell.TimeColour(left));
    }

    [Theory]
    [InlineData("me", GuildMemberRole.Member, true)]
    [InlineData("ana", GuildMemberRole.Member, false)]
    [InlineData("ana", GuildMemberRole.CoLeader, true)]
    [InlineData("ana", GuildMemberRole.Leader, true)]
    public void Flares_are_listed_by_name_owner_or_unknown_and_renamed_only_by_owner_or_leaders(string owner, GuildMemberRole role, bool pen)
    {
        // The first flare expired five seconds ago and has no names; it must still be listed. The
        // second is running but has no valid latitude, so it must be dropped.
        var portals = new List<GuildPortal>
        {
            new() { ownerId = owner, ownerName = "", name = "", lat = 50, lon = 8, expireTs = EconomyHub.Now - 5, uuid = "a" },
            new() { ownerId = "x", ownerName = "Ana", lat = double.NaN, lon = 8, expireTs = EconomyHub.Now + 999, uuid = "b" },
        };
        // The portals are left out here because role and player id have to be set before the rows
        // are built; the refresh below then uses all three.
        var stage0 = QuickTravel(0, 0, 0, 0, "g", null);
        stage0.Stage.Game.guildController!.activeGuildRole = role;
        stage0.Stage.Game.playfabController = stage0.Stage.Hub.Host.Scene.CreateObject("PlayFab").AddComponent<Moravel.Game.Backend.PlayFabController>();
        stage0.Stage.Game.playfabController.uid = "me";
        stage0.Stage.Game.azureController!.latestReceivedPortals = portals;
        var vc = stage0.Vc;
        vc.RefreshDisplay();

        var cell = Assert.Single(vc.spawnedGuildFlareCells);
        // Flare name and owner name are both empty, so the row falls back to the unknown player
        // text. The time shown stops at 0 instead of going to -5.
        Assert.StartsWith(Moravel.Game.Core.Localization.ScriptLocalization.General.UnknownPlayer + " (" + Moravel.Game.Core.Formatting.NumUtil.FormatRemainingTime(0, false), cell.label!.Value);
        Assert.Equal(Moravel.Game.Core.Ui.ColorUtil.Red, cell.label.Color);
        // The player \"me\" may rename an own flare as a plain member; for ana's flare it takes a
        // co-leader or leader.
        Assert.Equal((pen, pen), (cell.mayRename, cell.renamePen!.SceneObject.ActiveSelf));
        // The section counts listed rows, not received portals, so the dropped flare is missing
        // from it.
        Assert.Equal("1", vc.guildFlaresSectionCountLabel!.Value);
    }

    [Fact]
    public void Without_a_guild_the_flares_say_so_with_a_disabled_build_and_nothing_is_asked()
    {
        var (stage, _, vc) = QuickTravel(0, 0, 0, 0);
        stage.Game.azureController!.latestReceivedPortals = [new GuildPortal { lat = 1, lon = 1, expireTs = EconomyHub.Now + 5000 }];
        Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Screens.NoGuildDescription, vc.guildFlaresFooterLabel!.Value);
        Assert.True(vc.guildFlaresFooterBuildButton!.SceneObject.ActiveSelf);
        // The build button stays visible but disabled, so the player sees the feature next to the
        // text about the missing guild.
        Assert.False(vc.guildFlaresFooterBuildButton.Interactable);
        Assert.False(vc.guildFlaresFooterAddGuildFlareButton!.SceneObject.ActiveSelf);
        Assert.False(vc.noGuildFlaresCellLoadingSpinner!.ActiveSelf);
    }

    [Fact]
    public void A_replaced_flare_list_rebuilds_the_rows_on_the_next_frame()
    {
        var first = new GuildPortal { ownerId = "a", name = "Pier", lat = 1, lon = 1, expireTs = EconomyHub.Now + 5000 };
        var (stage, _, vc) = QuickTravel(0, 0, 0, 0, "g", [first]);
        var row = Assert.Single(vc.spawnedGuildFlareCells);
        // Assigns a new list object without asking for a refresh; the screen has to notice the
        // replacement itself during the next frame.
        stage.Game.azureController!.latestReceivedPortals = [first, new GuildPortal { ownerId = "b", name = "Gate", lat = 2, lon = 2, expireTs = EconomyHub.Now + 5000 }];
        stage.Hub.Host.Step();
        Assert.Equal(2, vc.spawnedGuildFlareCells.Count);
        // The rebuild must not keep the old row even though its flare is also in the new list.
        Assert.True(row.IsDestroyed || !vc.spawnedGuildFlareCells.Contains(row));
    }
}
