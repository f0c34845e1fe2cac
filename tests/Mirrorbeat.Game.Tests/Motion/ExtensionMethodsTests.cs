/*
 * Checks the extension methods on numbers, transforms, texts, audio sources and lists, mostly at
 * their edges: range ends, not-a-number, a moved parent, an empty list and a clip that is already
 * playing. Each test stands alone and calls the methods directly; only the audio test also runs
 * engine frames.
 */
using System.Numerics;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Motion;

public class ExtensionMethodsTests
{
    public ExtensionMethodsTests() => GameTestState.Reset();

    [Theory]
    [InlineData(5, 5, 10, true, false)]
    [InlineData(10, 5, 10, true, false)]
    [InlineData(7, 5, 10, true, true)]
    [InlineData(11, 5, 10, false, false)]
    [InlineData(7, 10, 5, false, false)] // a reversed range holds nothing
    public void Integer_range_tests(int n, int low, int high, bool inclusive, bool exclusive)
    {
        Assert.Equal(inclusive, n.isIntegerBetweenLowAndHighInclusive(low, high));
        Assert.Equal(exclusive, n.isIntegerBetweenLowAndHighExclusive(low, high));
    }

    [Fact]
    public void Float_range_tests_are_false_for_not_a_number()
    {
        // Comparisons with NaN are false, so a range test made of two comparisons joined by "and"
        // gives false. Rewriting it as "not below and not above" would turn these results to true.
        Assert.False(float.NaN.isFloatBetweenLowAndHighInclusive(0, 1));
        Assert.False(0.5f.isFloatBetweenLowAndHighExclusive(float.NaN, 1));
        Assert.True(1f.isFloatBetweenLowAndHighInclusive(0, 1));
        Assert.False(1f.isFloatBetweenLowAndHighExclusive(0, 1));
    }

    [Fact]
    public void Transform_setters_change_only_the_named_components_whatever_the_parent()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 10, 10);
        var t = new SceneObject("t").Transform;
        t.SetParent(parent.Transform, false);
        t.Position = new Vector3(0, 5, 0);

        // The XZ setter works in world space and the Y setter in local space. World (0, 5, 0)
        // becomes (3, 5, 4), then local y 1 under a parent at y 10 gives world y 11.
        t.SetPositionXZ(3, 4);
        t.SetScaleY(2);
        t.SetLocalPositionY(1);

        Assert.Equal(new Vector3(3, 11, 4), t.Position);
        Assert.Equal(new Vector3(1, 2, 1), t.LocalScale);
    }

    [Fact]
    public void AppendText_on_an_empty_text_gives_exactly_the_appended_text()
    {
        var text = new SceneObject("t").AddComponent<Text>();
        text.AppendText("abc");
        Assert.Equal("abc", text.Value);
    }

    [Fact]
    public void PlayClip_with_the_current_clip_restarts_it()
    {
        var clip = new AudioClip("c", new float[1000], 100);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.PlayClip(clip);
        // Half a second passes first, so that the time of 0 below comes from a restart and not
        // from a clip that never advanced. The device must also have seen two separate plays.
        for (int i = 0; i < 30; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(1f / 60);
        }
        source.PlayClip(clip);
        Assert.Equal(0f, source.Time);
        Assert.Equal(2, GameTestState.Device.Plays.Count);
    }

    [Fact]
    public void Removing_random_items_empties_a_list_and_then_fails_with_its_message()
    {
        var list = new List<int> { 42 };
        Assert.Equal(42, list.RemoveRandomItem());
        Assert.Empty(list);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveRandomItem());
        // The whole message is compared, so the exception has to be built without a parameter
        // name; .NET would append that name to the message.
        Assert.Equal("List contains no items", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetRandomItem());
    }

    [Fact]
    public void A_shuffle_keeps_every_element_and_swaps_a_pair_about_half_the_time()
    {
        var big = Enumerable.Range(0, 50).ToList();
        big.ShuffleList();
        // Sorting the shuffled list must give back 0 to 49, which fails if an element is lost or
        // doubled.
        Assert.Equal(Enumerable.Range(0, 50), big.OrderBy(x => x));

        int swapped = 0;
        for (int seed = 0; seed < 2000; seed++)
        {
            var pair = new List<int> { 1, 2 };
            ExtensionMethods.ShuffleWith(pair, new Mirrorbeat.Engine.Randomness.ClockSeededRandom(seed));
            swapped += pair[0] == 2 ? 1 : 0;
        }
        // For a fair swap the expected count is 1000 with a standard deviation of about 22, so the
        // window reaches more than four deviations each way. Always or never swapping would give
        // 2000 or 0.
        Assert.InRange(swapped, 900, 1100);
    }
}
