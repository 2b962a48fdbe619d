/*
 * Checks the racket tables that turn a stroke penalty into speed, range and depth, and the shop
 * catalogue that supplies rackets and shoes. The table tests use the small three-row table from
 * Table3, so expected values can be worked out by hand. The catalogue tests read the shared
 * ShopItems.instance and hold its data to rules: prices and bars rise from item to item, stored
 * indexes resolve to an item, and each racket's tables are ordered and cover the worst penalty.
 */
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests;

public class EquipmentTests : GameTestBase
{
    /// <summary>
    /// Rows run from the smallest penalty to the largest. A row covers penalties from the previous
    /// row's maxPenalty up to its own, so the middle one covers 0.1 to 0.3.
    /// </summary>
    private static RacketSpeedParams Table3() => new()
    {
        timings =
        {
            new() { maxPenalty = 0.1f, minTiming = 90, maxTiming = 100, minRange = 1f, maxRange = 1.2f, minZ = 0.7f, maxZ = 0.9f },
            new() { maxPenalty = 0.3f, minTiming = 70, maxTiming = 90, minRange = 0.8f, maxRange = 0.8f, minZ = 0.5f, maxZ = 0.7f },
            new() { maxPenalty = 1.0f, minTiming = 40, maxTiming = 70, minRange = 0.8f, maxRange = 1.1f, minZ = 0.2f, maxZ = 0.5f },
        },
    };

    /// <summary>
    /// The comparison is strict: 0.1 is not below the first row's 0.1 and falls to row 1. Penalties
    /// beyond the last row stay in the last, and negative ones in the first.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(0.3f, 2)]
    [InlineData(1.5f, 2)]
    [InlineData(-1f, 0)]
    public void A_penalty_selects_the_first_row_it_is_below(float penalty, int row) => Assert.Equal(row, Table3().IndexForPenalty(penalty));

    [Fact]
    public void Band_look_ups_run_from_the_best_value_at_the_band_start_to_the_worst_at_its_end()
    {
        var t = Table3();
        Assert.Equal(0.9f, t.z(0f), 5);
        Assert.Equal(0.7f, t.z(0.0999999f), 3);
        Assert.Equal(0.7f, t.z(0.1f), 5);           // start of row 1
        Assert.Equal(1.2f, t.OnTableRange(0f), 5);
        Assert.Equal(1f, t.OnTableRange(0.2f));      // a range of 0.8 is never below 1
        Assert.Equal(100f, t.TimingForPenalty(0f), 3);
        // 0.2 is halfway through the band from 0.1 to 0.3, so the speed is halfway from 90 down to
        // 70.
        Assert.Equal(80f, t.TimingForPenalty(0.2f), 3);
        // A penalty past the last band is held at that band's end, which gives its lowest speed.
        Assert.Equal(40f, t.TimingForPenalty(5f), 3);
        // With no rows there is no index to return, so -1 marks it and the speed falls back to a
        // constant.
        Assert.Equal(-1, new RacketSpeedParams().IndexForPenalty(0.5f));
        Assert.Equal(RacketSpeedParams.EmptyTableSpeed, new RacketSpeedParams().TimingForPenalty(0.5f));
    }

    [Fact]
    public void Every_speed_stays_inside_its_row()
    {
        var t = Table3();
        // Starts below zero and ends above the last maxPenalty of 1, so band edges and both
        // out-of-range sides are swept.
        for (float p = -0.5f; p <= 1.5f; p += 0.001f)
        {
            var row = t.ParamForPenalty(p)!;
            Assert.InRange(t.TimingForPenalty(p), row.minTiming, row.maxTiming);
        }
    }

    [Fact]
    public void A_clone_is_deep()
    {
        var t = Table3();
        var c = t.Clone();
        // Changes a row inside the copy; a clone that shared its row objects would change the
        // source as well.
        c.timings[0].maxTiming = 1f;
        Assert.Equal(100f, t.timings[0].maxTiming);
        Assert.Equal(t.timings[2].minZ, c.timings[2].minZ);
    }

    /// <summary>
    /// Stands in for the shop's property tab and keeps the last label and fill sent to each of two
    /// bars.
    /// </summary>
    private sealed class Bars : IShopPropertyTab
    {
        public readonly (string? label, float fill)[] bars = new (string?, float)[2];
        public void SetBar(int bar, string? label, float fill) => bars[bar] = (label, fill);
    }

    [Fact]
    public void The_catalogue_loads_with_free_first_items_a_clear_progression_and_full_bars_for_the_best()
    {
        var shop = ShopItems.instance!;
        Assert.True(shop.rackets.Count >= 6 && shop.shoes.Count >= 6 && shop.courts.Count >= 4);
        Assert.Equal(0, shop.rackets[0].price);
        Assert.Equal(0, shop.shoes[0].price);
        Assert.Equal("RacketClub Classic", shop.rackets[0].id);
        Assert.Equal(ItemType.Racket, shop.rackets[0].type);
        // The racket count also indexes the shoes, so the catalogue needs at least as many shoes
        // as rackets.
        for (int i = 1; i < shop.rackets.Count; i++)
        {
            Assert.True(shop.rackets[i].price > shop.rackets[i - 1].price);
            Assert.True(shop.rackets[i].VisualSpeed() > shop.rackets[i - 1].VisualSpeed());
            Assert.True(shop.rackets[i].VisualControl() > shop.rackets[i - 1].VisualControl());
            Assert.True(shop.shoes[i].VisualSpeed() > shop.shoes[i - 1].VisualSpeed());
            Assert.True(shop.shoes[i].VisualStamina() > shop.shoes[i - 1].VisualStamina());
        }
        var bars = new Bars();
        shop.rackets[^1].PrepareVisualisation(bars);
        Assert.Equal(("Power", 1f), bars.bars[0]);
        Assert.Equal(("Control", 1f), bars.bars[1]);
        // Reuses the same recorder, so the shoe's values overwrite those the racket left in it.
        shop.shoes[0].PrepareVisualisation(bars);
        Assert.Equal("Speed", bars.bars[0].label);
        Assert.InRange(bars.bars[0].fill, 0.5f, 0.99f);
        Assert.Equal(shop.allItems.Count, shop.shoes.Count + shop.rackets.Count + shop.courts.Count + shop.looks.Count);
    }

    [Fact]
    public void Any_stored_index_maps_to_an_item()
    {
        var shop = ShopItems.instance!;
        // A negative index counts by its size, so -1 gives item 1, and an index equal to the count
        // wraps round to item 0.
        Assert.Same(shop.courts[1], shop.GetCourt(-1));
        Assert.Same(shop.rackets[0], shop.GetRacket(shop.rackets.Count));
        Assert.Same(shop.shoes[shop.shoes.Count - 1], shop.GetShoe(-(shop.shoes.Count - 1)));
    }

    [Fact]
    public void Every_catalogue_row_table_is_ordered_and_its_speeds_are_sane()
    {
        foreach (var r in ShopItems.instance!.rackets)
            foreach (var table in new[] { r.speed, r.serveSpeed })
            {
                Assert.NotEmpty(table.timings);
                for (int i = 1; i < table.timings.Count; i++) Assert.True(table.timings[i].maxPenalty > table.timings[i - 1].maxPenalty);
                // Requires a lowest speed of at least 30 and no higher than the row's top speed.
                Assert.All(table.timings, row => Assert.InRange(row.minTiming, 30f, row.maxTiming));
                Assert.True(table.timings[^1].maxPenalty > 1f, "the last band must hold the worst penalty");
            }
    }
}
