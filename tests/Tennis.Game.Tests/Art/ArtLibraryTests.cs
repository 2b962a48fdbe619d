/*
 * Checks that ArtLibrary paints each texture once even when a background run and direct requests
 * overlap. Unknown names do no harm on either path, and a painter's exception stays out of the
 * background task but reaches whoever calls Get.
 */
using Tennis.Game.Art;

namespace Tennis.Game.Tests.Art;

public class ArtLibraryTests : GameTestBase
{
    [Fact]
    public async Task Painting_in_the_background_while_the_game_asks_paints_each_texture_once()
    {
        var library = new ArtLibrary();
        var paints = new int[8];
        for (int i = 0; i < paints.Length; i++)
        {
            // Each painter needs its own copy, since the closures would otherwise share the loop
            // variable and its final value.
            int n = i;
            library.Add($"T/{n}", () =>
            {
                Interlocked.Increment(ref paints[n]);
                Thread.Sleep(5);
                return new Texture2D($"T/{n}", 4, 4);
            });
        }

        var background = library.PrepareInBackground(library.names.Append("T/missing"));
        // Asking in reverse meets the background run from the other end, and makes asked[0] the
        // texture T/7.
        var asked = Enumerable.Range(0, paints.Length).Reverse().Select(i => library.Get($"T/{i}")).ToList();
        await background.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.All(paints, count => Assert.Equal(1, count));
        Assert.All(asked, Assert.NotNull);
        Assert.Same(asked[0], library.Get("T/7"));
        Assert.Null(library.Get("T/missing"));
    }

    [Fact]
    public async Task A_painter_that_fails_in_the_background_fails_the_game_s_own_request()
    {
        var library = new ArtLibrary();
        library.Add("T/broken", () => throw new InvalidOperationException("no paint"));
        await library.PrepareInBackground(new[] { "T/broken" }).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Throws<InvalidOperationException>(() => library.Get("T/broken"));
    }
}
