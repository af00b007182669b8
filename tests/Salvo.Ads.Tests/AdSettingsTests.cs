// The content's ads file: the real one loads, and each kind of broken file gets its one-line message.
using System.Text;
using Salvo.Engine;

namespace Salvo.Ads.Tests;

/// <summary>
/// Checks how AdSettings turns the ads JSON into settings or into messages. One test loads the real
/// content folder; the others hand Parse bytes, most of them made from the inline Valid text, and
/// look names up in a one-sprite atlas. A broken file is Valid with one fragment swapped, so the
/// expected line numbers depend on how Valid is laid out. Failures arrive as an AdSettingsException
/// whose Errors holds one entry per fault.
/// </summary>
public class AdSettingsTests
{
    private const string Valid = """
        {
          "applicationId": "app",
          "interstitialUnit": "inter",
          "bannerUnit": "strip",
          "interstitials": [
            {
              "headline": "Hard 10",
              "lines": ["One", "Two"],
              "image": "badge_hard10",
              "footer": "Go"
            }
          ],
          "banners": ["Hello"]
        }
        """;

    /// <summary>
    /// The only name an image may take in these tests, which is why badge_hard11 is reported as
    /// missing.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Sprites = new() { ["badge_hard10"] = new Sprite("badge_hard10", 0, 0, 128, 128, 100) };

    [Fact]
    public void The_real_file_names_the_house_identifiers_and_only_sprites_of_the_atlas()
    {
        var content = ContentLibrary.Load(Repository.Content, Salvo.Game.GameComponents.Types());
        var settings = AdSettings.Load(content.ContentRoot, content.Sprites);
        Assert.Equal(("house-app", "house-interstitial", "house-banner"), (settings.ApplicationId, settings.InterstitialUnit, settings.BannerUnit));
        Assert.NotEmpty(settings.Banners);
        Assert.All(settings.Interstitials, ad => Assert.NotNull(ad.Image));
    }

    [Fact]
    public void A_valid_file_reads_whole()
    {
        var settings = AdSettings.Parse(Encoding.UTF8.GetBytes(Valid), Sprites);
        var advert = Assert.Single(settings.Interstitials);
        Assert.Equal(("Hard 10", "Go", "badge_hard10"), (advert.Headline, advert.Footer, advert.Image!.Name));
        Assert.Equal(["One", "Two"], advert.Lines);
        Assert.Equal(["Hello"], settings.Banners);
    }

    [Theory]
    [InlineData("\"bannerUnit\": \"strip\"", "\"bannerUnit\": 12", "ads/ads.json:4: bannerUnit: expected a non-empty text, found 12")]
    [InlineData("  \"bannerUnit\": \"strip\",\n", "", "ads/ads.json:1: missing \"bannerUnit\"")]
    [InlineData("\"headline\": \"Hard 10\"", "\"headline\": \"  \"", "ads/ads.json:7: interstitials[0].headline: expected a non-empty text, found \"  \"")]
    [InlineData("\"image\": \"badge_hard10\"", "\"image\": \"badge_hard11\"", "ads/ads.json:9: interstitials[0].image: no sprite \"badge_hard11\" in the atlas")]
    [InlineData("[\"One\", \"Two\"]", "[\"1\", \"2\", \"3\", \"4\"]", "ads/ads.json:8: interstitials[0].lines: at most 3 lines fit the card, found 4")]
    [InlineData("[\"One\", \"Two\"]", "[\"One\", false]", "ads/ads.json:8: interstitials[0].lines[1]: expected a non-empty text, found false")]
    [InlineData("\"banners\": [\"Hello\"]", "\"banners\": []", "ads/ads.json:13: banners: expected a non-empty array, found an empty one")]
    [InlineData("\"interstitials\": [", "\"interstitials\": [\"x\",", "ads/ads.json:5: interstitials[0]: expected an object of headline, lines, image, footer, found \"x\"")]
    [InlineData("\"applicationId\": \"app\",", "\"applicationId\": \"app\", \"applicationId\": \"x\",", "ads/ads.json:2: \"applicationId\" is given twice")]
    [InlineData("\"bannerUnit\": \"strip\"", "\"bannerUnitt\": \"strip\"",
        "ads/ads.json:4: unknown key \"bannerUnitt\" in the file (it takes applicationId, interstitialUnit, bannerUnit, interstitials, banners)\nads/ads.json:1: missing \"bannerUnit\"")]
    public void A_broken_file_is_told_by_line_and_field(string find, string replace, string expected)
    {
        // A fragment that no longer occurs would leave the text valid; this fails on the fragment
        // itself instead of on a missing exception.
        Assert.Contains(find, Valid);
        var error = Assert.Throws<AdSettingsException>(() => AdSettings.Parse(Encoding.UTF8.GetBytes(Valid.Replace(find, replace)), Sprites));
        // Compares the whole list, so an extra error or a changed order fails too.
        Assert.Equal(expected.Split('\n'), error.Errors);
    }

    /// <summary>
    /// Only the start is compared, since the JSON parser's own wording follows the colon. The last
    /// case is valid JSON with the wrong root, so it gets the field message instead.
    /// </summary>
    [Theory]
    [InlineData("{ \"applicationId\" \"app\" }", "ads/ads.json:1: not valid JSON: ")]
    [InlineData("{\n  \"applicationId\": \"app\",\n  oops\n}", "ads/ads.json:3: not valid JSON: ")]
    [InlineData("", "ads/ads.json:1: not valid JSON: ")]
    [InlineData("[]", "ads/ads.json:1: expected an object of applicationId, interstitialUnit, bannerUnit, interstitials, banners, found an empty array")]
    public void A_file_that_is_not_an_object_of_settings_says_where(string text, string expectedStart)
    {
        var error = Assert.Throws<AdSettingsException>(() => AdSettings.Parse(Encoding.UTF8.GetBytes(text), Sprites));
        var line = Assert.Single(error.Errors);
        Assert.StartsWith(expectedStart, line);
        Assert.DoesNotContain("LineNumber", line);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        // Never created, so Load finds neither folder nor file.
        var folder = Path.Combine(Path.GetTempPath(), "salvo-ads-" + Guid.NewGuid().ToString("N"));
        var error = Assert.Throws<AdSettingsException>(() => AdSettings.Load(folder, Sprites));
        Assert.StartsWith("ads/ads.json: missing", Assert.Single(error.Errors));
    }
}
