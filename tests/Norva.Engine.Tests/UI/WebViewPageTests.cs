using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class WebViewPageTests : EngineTest
{
    private static WebView Make() => GameObject.CreateWithRectTransform("web").AddComponent<WebView>();

    [Fact]
    public void A_page_shows_its_title_and_the_text_outside_scripts_styles_and_tags()
    {
        WebView view = Make();
        view.ShowPage("<html><head><title>Hi &amp; there</title><style>p{}</style></head>"
            + "<body><script>var x = '<p>no</p>';</script><p>One  <b>two</b></p><div>three</div></body></html>");
        Assert.Equal("Hi & there", view.PageTitle);
        Assert.Equal("One two\nthree", view.PageText);
    }

    // A page comes from outside: tags that never close must not make the reading take time in the square of its length.
    [Theory]
    [InlineData("<script>")]
    [InlineData("<title>")]
    [InlineData("<br")]
    [InlineData("<")]
    public async Task A_page_of_tags_that_never_close_is_read_without_hanging(string piece)
    {
        WebView view = Make();
        string html = string.Concat(Enumerable.Repeat(piece, 3_000_000 / piece.Length));
        // Off the test's thread only so a hang shows as a failure (after a minute) instead of a stuck run.
        await Task.Run(() => view.ShowPage(html)).WaitAsync(TimeSpan.FromSeconds(60));
    }
}
