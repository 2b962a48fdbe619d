using System.Reflection;
using System.Runtime.CompilerServices;
using Tennis.Game.Platform;

namespace Tennis.Game.Tests.Architecture;

/// <summary>
/// The folders meet in the game's set-up, through interfaces and registrations: no public static delegate that
/// any code may set from elsewhere, and no module initializer that wires the game before anyone reads it.
/// </summary>
public class WiringTests
{
    /// <summary>The device bridge's own hook onto its UI thread: a platform bridge sets it, no folder does.</summary>
    private static readonly string[] Allowed = [$"{nameof(ZelSupportMenu)}.{nameof(ZelSupportMenu.OnUIThread)}"];

    private static readonly Assembly Game = typeof(GameSetup).Assembly;

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    /// <summary>Public static delegate fields and settable properties of the public types of <paramref name="assembly"/>.</summary>
    public static List<string> DelegateSlots(Assembly assembly)
    {
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var slots = new List<string>();
        foreach (var type in assembly.GetTypes().Where(t => t.IsVisible))
        {
            string name = type.FullName!.Replace("Tennis.Game.", "").Replace('+', '.');
            slots.AddRange(type.GetFields(statics).Where(f => IsDelegate(f.FieldType) && !f.IsInitOnly).Select(f => name + "." + f.Name));
            slots.AddRange(type.GetProperties(statics).Where(p => IsDelegate(p.PropertyType) && p.SetMethod is { IsPublic: true }).Select(p => name + "." + p.Name));
        }
        return slots;
    }

    [Fact]
    public void No_public_static_delegate_can_be_set_to_wire_the_game()
    {
        var found = DelegateSlots(Game).Where(s => !Allowed.Any(a => s.EndsWith(a, StringComparison.Ordinal))).OrderBy(s => s).ToList();
        Assert.True(found.Count == 0, "Public static delegates (register an interface in GameSetup instead):\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_game_has_no_module_initializer()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = Game.GetTypes().SelectMany(t => t.GetMethods(all).Where(m => m.IsDefined(typeof(ModuleInitializerAttribute))).Select(m => t.FullName + "." + m.Name)).ToList();
        Assert.True(found.Count == 0, "Module initializers (call it from GameSetup instead):\n" + string.Join("\n", found));
    }

    public static class Sample
    {
        public static Func<int>? slot;
        public static Action? settable { get; set; }
        public static readonly Func<int> fixedOne = () => 1;
        public static Func<int> readOnly => fixedOne;
        public static event Action? raised;
        public static void Raise() => raised?.Invoke();
    }

    [Fact]
    public void The_check_sees_fields_and_settable_properties_but_not_read_only_ones_or_events()
    {
        var slots = DelegateSlots(typeof(WiringTests).Assembly).Where(s => s.Contains("WiringTests.Sample.", StringComparison.Ordinal)).Select(s => s[(s.LastIndexOf('.') + 1)..]).OrderBy(s => s);
        Assert.Equal(["settable", "slot"], slots);
    }
}
