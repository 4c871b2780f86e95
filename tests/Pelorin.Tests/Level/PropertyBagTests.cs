/*
 * Runs the same operations on a property bag and on an ordinary Dictionary and requires the same
 * answers from both: presence, values, typed reads, printed text and key order. The first test
 * does this with seeded random operations on lines and targets, the second aims at the order of
 * keys added after removals, and the third covers false flags and null keys. Order is part of the
 * contract here, so the bag has to follow the way Dictionary reuses the slots of removed entries.
 */
using Utils;
using System.Numerics;
using Level;
using Pelorin.AdsAnalytics;

namespace Pelorin.Tests.Level;

/// <summary>The typed bag behind lines and targets against a plain map doing the same operations.</summary>
public class PropertyBagTests
{
    /// <summary>
    /// Keys are paired with values of unrelated types on purpose, so the type a key usually holds
    /// must not limit what can be stored under it.
    /// </summary>
    private static readonly string[] Keys =
    {
        Properties.PROPERTY_TYPE_I, Properties.PROPERTY_TICK_I, Properties.PROPERTY_DURATION_I, Properties.PROPERTY_CUSTOM_SOUND_I,
        Properties.PROPERTY_ELEVATION_F, Properties.PROPERTY_INITIAL_POSITION_V2, Properties.PROPERTY_GAME_OBJECT_GO,
        Properties.PROPERTY_BALL_OBJECT_GO, Properties.PROPERTY_INVISIBLE_B, Properties.PROPERTY_COLOR_B, Properties.PROPERTY_HAS_BALL_B,
        Properties.PROPERTY_COLLISION_DETECTED_B, Properties.PROPERTY_ELEVATION_MARKER_B, Properties.PROPERTY_ELEVATION_MARKER1_B,
        Properties.PROPERTY_SUPER_SONIC_B,
    };

    /// <summary>
    /// Near twins such as 7 and 7L, or 2.5f and 2.5, check that typed reads go by exact type: 7L
    /// must not be read as an int, nor may a TargetType. The null entry gives a key that is present
    /// without a value.
    /// </summary>
    private static readonly object?[] Values =
    {
        7, -3, 7L, 2.5f, 2.5, true, false, new Vector2(1f, 2f), TargetType.Swipe, TargetType.Ball, "text", null, new object(),
    };

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, false, false)]
    [InlineData(3, true, false)]     // also keys of no known kind, and a key equal to a constant but not the same string
    [InlineData(4, true, false)]
    [InlineData(5, false, true)]     // a target's bag keeps other keys than a line's
    [InlineData(6, true, true)]
    public void Every_operation_answers_as_a_map_would(int seed, bool otherKeys, bool target)
    {
        // A fixed seed makes a failing run repeatable.
        var random = new Random(seed);
        var at = new Vector2(1f, 2f);
        for (int round = 0; round < 200; round++)
        {
            IPropertiesHandler bag = target ? new TileTarget(at, 2f) : new BaseLine();
            var map = new Dictionary<string, object?>();
            if (target)
            {
                // Mirrors what the target's constructor stores, in the same order, because the
                // printed text is compared too.
                map[Properties.PROPERTY_INITIAL_POSITION_V2] = at;
                map[Properties.PROPERTY_TYPE_I] = TargetType.Tile;
            }
            string prefix = target ? "Type: 'TileTarget', Size: '2', Position: <1, 2>, Properties: " : "Line: 0, targets count: 0, props: ";
            for (int op = 0; op < 30; op++)
            {
                // About one key in eight is either unknown or a fresh copy of a known name. The
                // copy has equal text but is a different string object, so a bag that matched keys
                // by reference alone would fail.
                string key = otherKeys && random.Next(8) == 0
                    ? (random.Next(2) == 0 ? "other" : new string(Keys[random.Next(Keys.Length)].ToCharArray()))
                    : Keys[random.Next(Keys.Length)];
                if (random.Next(4) == 0)
                {
                    Assert.Equal(map.Remove(key), bag.RemoveProperty(key));
                }
                else
                {
                    var value = Values[random.Next(Values.Length)];
                    // About a third of the time the value itself is switched on, so 2.5f goes
                    // through SetFloat; otherwise the switch sees null and 2.5f goes through
                    // AddProperty. Values without a typed setter, such as false or "text", take
                    // the default branch either way.
                    switch (random.Next(3) == 0 ? value : null)
                    {
                        case int i: bag.SetInt(key, i); break;
                        case float f: bag.SetFloat(key, f); break;
                        case Vector2 v: bag.SetVector2(key, v); break;
                        case true: bag.SetFlag(key); break;
                        default: bag.AddProperty(key, value); break;
                    }
                    map[key] = value;
                }
                // Checking all known keys after each step makes a failure show at the operation
                // that caused it.
                foreach (var k in Keys)
                {
                    // Presence is checked apart from the value, since GetProperty gives null both
                    // for an absent key and for a stored null.
                    Assert.Equal(map.ContainsKey(k), bag.ContainProperty(k));
                    Assert.Equal(map.GetValueOrDefault(k), bag.GetProperty(k));
                    // A failed typed read must also leave the default in its out argument: 7L
                    // gives (false, 0).
                    Assert.Equal(map.GetValueOrDefault(k) is int i ? (true, i) : (false, 0), (bag.TryGetInt(k, out int bi), bi));
                    Assert.Equal(map.GetValueOrDefault(k) is float f ? (true, f) : (false, 0f), (bag.TryGetFloat(k, out float bf), bf));
                    Assert.Equal(map.GetValueOrDefault(k) is Vector2 v ? (true, v) : (false, default), (bag.TryGetVector2(k, out var bv), bv));
                }
                // The text also covers the unknown key, which the loop above does not visit, and
                // the order of the pairs.
                Assert.Equal(prefix + map.ToPrettyString(), bag.ToString());
            }
            // The map handed out is the bag from then on.
            var live = bag.GetProperties();
            Assert.Equal(map, live);
            // Comparing two maps ignores order, so the keys are compared as a sequence as well.
            Assert.Equal(map.Keys, live.Keys);
            live[Properties.PROPERTY_TICK_I] = 9;
            Assert.True(bag.TryGetInt(Properties.PROPERTY_TICK_I, out int tick) && tick == 9);
            // The link holds both ways: the write above went through the map and was read from the
            // bag, this one goes the other way.
            bag.AddProperty(Properties.PROPERTY_COLOR_B, true);
            Assert.True(live.ContainsKey(Properties.PROPERTY_COLOR_B));
        }
    }

    [Theory]
    [InlineData(2)]   // holes the bag keeps itself
    [InlineData(3)]
    [InlineData(6)]   // more holes than it keeps: it turns into a map on the way
    public void Removals_before_new_keys_keep_the_order_a_map_keeps(int removals)
    {
        // A line's own entries: its four values and the seven flags.
        var entries = new (string key, object value)[]
        {
            (Properties.PROPERTY_TICK_I, 1), (Properties.PROPERTY_COLOR_B, true), (Properties.PROPERTY_DURATION_I, 2),
            (Properties.PROPERTY_INVISIBLE_B, false), (Properties.PROPERTY_CUSTOM_SOUND_I, 3), (Properties.PROPERTY_HAS_BALL_B, true),
            (Properties.PROPERTY_ELEVATION_F, 1.5f), (Properties.PROPERTY_COLLISION_DETECTED_B, true),
            (Properties.PROPERTY_ELEVATION_MARKER_B, true), (Properties.PROPERTY_ELEVATION_MARKER1_B, true), (Properties.PROPERTY_SUPER_SONIC_B, true),
        };
        var line = new BaseLine();
        var map = new Dictionary<string, object?>();
        foreach (var (key, value) in entries)
        {
            line.AddProperty(key, value);
            map[key] = value;
        }
        for (int i = 0; i < removals; i++)
        {
            // Steps of 7 through 11 entries do not repeat within six removals: 0, 7, 3, 10, 6, 2.
            var key = entries[(i * 7) % entries.Length].key;
            Assert.Equal(map.Remove(key), line.RemoveProperty(key));
        }
        // Dictionary fills the most recently freed slot first. After three removals (0, 7, 3),
        // entry 7 lands in slot 3, entry 0 in slot 7 and entry 3 in slot 0. After two, entry 3 is
        // still there and is only overwritten.
        foreach (var i in new[] { 7, 0, 3 })
        {
            line.AddProperty(entries[i].key, entries[i].value);
            map[entries[i].key] = entries[i].value;
        }
        // The text is compared before GetProperties is called, because that call makes the
        // handed-out map the bag's storage and the bag's own ordering would no longer be tested.
        Assert.Equal("Line: 0, targets count: 0, props: " + map.ToPrettyString(), line.ToString());
        Assert.Equal(map.Keys, line.GetProperties().Keys);
    }

    [Fact]
    public void A_flag_is_present_whatever_its_value_and_a_null_key_is_refused()
    {
        var target = new TileTarget(new Vector2(1f, 2f), 2f);
        // Storing false is not the same as removing: the key stays present, reads back as false
        // and is printed.
        target.AddProperty(Properties.PROPERTY_HAS_BALL_B, false);
        Assert.True(target.ContainProperty(Properties.PROPERTY_HAS_BALL_B));
        Assert.Equal(false, target.GetProperty(Properties.PROPERTY_HAS_BALL_B));
        Assert.Equal("Type: 'TileTarget', Size: '2', Position: <1, 2>, Properties: { Properties_initial_position=<1, 2>  Properties_type=Tile  Properties_ball=False }",
            target.ToString());
        Assert.Throws<ArgumentNullException>(() => target.AddProperty(null!, 1));
        Assert.Throws<ArgumentNullException>(() => target.ContainProperty(null!));
    }
}
