using Tennis.Game.Physics;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>A racket: its rally and serve stroke tables, its timing window and pressure cap.</summary>
public sealed class RacketItem : ShopItem
{
    public RacketSpeedParams speed = new();
    public RacketSpeedParams serveSpeed = new();
    public MathEx.Range timingRange = new(0.01f, 0.1f);
    public float maxPressure = 10f;

    /// <summary>Running minimum and maximum of the shop bars over all rackets.</summary>
    public static MathEx.Range speedRange = new(1000f, -100f);
    public static MathEx.Range controlRange = new(1000f, -100f);

    static RacketItem() => SingletonRegistry.Add(ResetClassRanges);
    public static void ResetClassRanges() { speedRange = new(1000f, -100f); controlRange = new(1000f, -100f); }

    public override void Init(int index)
    {
        type = ItemType.Racket;
        base.Init(index);
        Widen(speedRange, VisualSpeed());
        Widen(controlRange, VisualControl());
    }

    /// <summary>"Power": the summed speeds of every stroke row times the average timing window.</summary>
    public float VisualSpeed()
    {
        float sum = 0f;
        foreach (var r in speed.timings) sum += r.timing;
        foreach (var r in serveSpeed.timings) sum += r.timing;
        return sum * timingRange.avg;
    }

    /// <summary>"Control": the summed on-table pull of the rally rows times the average timing window.</summary>
    public float VisualControl()
    {
        float sum = 0f;
        foreach (var r in speed.timings) sum += (r.minRange + r.maxRange) / 2f;
        return sum * timingRange.avg;
    }

    public override void PrepareVisualisation(IShopPropertyTab tab)
    {
        tab.SetBar(0, "Power", NormalizedValue(VisualSpeed(), speedRange));
        tab.SetBar(1, "Control", NormalizedValue(VisualControl(), controlRange));
    }

    internal static void Widen(MathEx.Range range, float value)
    {
        range.min = MathF.Min(range.min, value);
        range.max = MathF.Max(range.max, value);
    }
}

/// <summary>Shoes: walking speed fresh and tired, and how many strokes it takes to tire.</summary>
public sealed class ShoeItem : ShopItem
{
    public float shoesSpeed;
    public float shoesMinSpeed;
    public MathEx.Range shotsToMinSpeed = new(3f, 10f);

    public static MathEx.Range speedRange = new(1000f, -1000f);
    public static MathEx.Range staminaRange = new(1000f, -1000f);

    static ShoeItem() => SingletonRegistry.Add(ResetClassRanges);
    public static void ResetClassRanges() { speedRange = new(1000f, -1000f); staminaRange = new(1000f, -1000f); }

    public override void Init(int index)
    {
        type = ItemType.Shoe;
        base.Init(index);
        RacketItem.Widen(speedRange, VisualSpeed());
        RacketItem.Widen(staminaRange, VisualStamina());
    }

    public float VisualSpeed() => shoesSpeed;
    public float VisualStamina() => shotsToMinSpeed.avg + shoesMinSpeed;

    public override void PrepareVisualisation(IShopPropertyTab tab)
    {
        tab.SetBar(0, "Speed", NormalizedValue(VisualSpeed(), speedRange));
        tab.SetBar(1, "Stamina", NormalizedValue(VisualStamina(), staminaRange));
    }
}
