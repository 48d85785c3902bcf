/*
 * Checks how DicDataBehaviour builds dataMap from datas when its component wakes, using a small
 * table keyed by word length.
 */
using DoodleRelay.Game.Content;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Content;

public class DicDataBehaviourTests
{
    private sealed class WordTable : DicDataBehaviour<int, string>
    {
        /// <summary>
        /// Keying by length makes "cat", "dog" and "owl" share key 3, hence two logged errors.
        /// </summary>
        protected override int getKey(string data) => data.Length;
    }

    [Fact]
    public void Waking_builds_the_map_keeping_the_first_of_a_key()
    {
        using var host = new TestHost();
        WordTable table = null!;
        host.LoadScene("S", s => table = s.CreateRoot("Words").AddComponent(new WordTable { datas = ["cat", "frog", "dog", "owl"] }));

        Assert.Equal(new Dictionary<int, string> { [3] = "cat", [4] = "frog" }, table.dataMap);
        Assert.Equal(["key deplicated. [key=3]", "key deplicated. [key=3]"], host.Log.Errors);
    }
}
