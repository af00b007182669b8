// The advert settings of the content folder (ads/ads.json): identifiers and the house adverts, checked at launch.
using Salvo.Engine;

namespace Salvo.Ads;

/// <summary>One full-screen house advert: a headline, one to three lines of text, a picture and a footer.</summary>
public sealed record HouseInterstitialAd(string Headline, IReadOnlyList<string> Lines, Sprite? Image, string Footer)
{
    /// <summary>The headline, as the inspector dump shows the advert on screen.</summary>
    public override string ToString() => Headline;
}

/// <summary>A broken ads file: every problem found, one line each, naming the file.</summary>
public sealed class AdSettingsException : Exception
{
    /// <summary>The problems, each "ads/ads.json:LINE: what is wrong".</summary>
    public AdSettingsException(IReadOnlyList<string> errors) : base(errors[0]) => Errors = errors;

    /// <summary>Every problem found, in file order.</summary>
    public IReadOnlyList<string> Errors { get; }
}

/// <summary>The identifiers the game passes to the SDK and the house adverts it serves.</summary>
public sealed class AdSettings
{
    /// <summary>Where the file lives, relative to the content folder.</summary>
    public const string FileName = "ads/ads.json";

    private const int MaxLines = 3;
    private static readonly string[] Keys = ["applicationId", "interstitialUnit", "bannerUnit", "interstitials", "banners"];
    private static readonly string[] AdvertKeys = ["headline", "lines", "image", "footer"];

    /// <summary>The application identifier the game initialises the SDK with.</summary>
    public required string ApplicationId { get; init; }

    /// <summary>The unit identifier of the interstitial advert.</summary>
    public required string InterstitialUnit { get; init; }

    /// <summary>The unit identifier of the banner advert.</summary>
    public required string BannerUnit { get; init; }

    /// <summary>The full-screen house adverts, shown in turn.</summary>
    public required IReadOnlyList<HouseInterstitialAd> Interstitials { get; init; }

    /// <summary>The one-line banner messages, shown in turn.</summary>
    public required IReadOnlyList<string> Banners { get; init; }

    /// <summary>Reads ads/ads.json of a content folder; images name sprites of the atlas. Throws AdSettingsException.</summary>
    public static AdSettings Load(string contentRoot, IReadOnlyDictionary<string, Sprite> sprites)
    {
        var path = Path.Combine(contentRoot, "ads", "ads.json");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AdSettingsException([$"{FileName}: missing (it holds the advert identifiers and the house adverts)"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AdSettingsException([$"{FileName}: cannot be read: {e.Message}"]);
        }
        return Parse(bytes, sprites);
    }

    /// <summary>Checks the bytes of an ads file; throws AdSettingsException listing every problem.</summary>
    public static AdSettings Parse(byte[] utf8, IReadOnlyDictionary<string, Sprite> sprites)
    {
        JsonNode root;
        try { root = JsonLines.Parse(utf8); }
        catch (JsonSyntaxException e)
        {
            throw new AdSettingsException([$"{FileName}:{e.Line}: not valid JSON: {e.Message}"]);
        }
        var errors = new List<string>();
        var settings = Read(root, sprites, errors);
        if (errors.Count > 0 || settings is null) throw new AdSettingsException(errors);
        return settings;
    }

    private static AdSettings? Read(JsonNode root, IReadOnlyDictionary<string, Sprite> sprites, List<string> errors)
    {
        if (root.Kind != JsonKind.Object)
        {
            errors.Add($"{FileName}:{root.Line}: expected an object of {string.Join(", ", Keys)}, found {root.Describe()}");
            return null;
        }
        var values = Members(root, Keys, "the file", errors);
        var applicationId = Text(values, "applicationId", root, errors);
        var interstitialUnit = Text(values, "interstitialUnit", root, errors);
        var bannerUnit = Text(values, "bannerUnit", root, errors);

        var interstitials = new List<HouseInterstitialAd>();
        foreach (var (item, at) in List(values, "interstitials", root, errors))
            if (Advert(item, at, sprites, errors) is { } advert) interstitials.Add(advert);

        var banners = new List<string>();
        foreach (var (item, at) in List(values, "banners", root, errors))
            if (TextValue(item, at, errors) is { } message) banners.Add(message);

        if (errors.Count > 0) return null;
        return new AdSettings
        {
            ApplicationId = applicationId!,
            InterstitialUnit = interstitialUnit!,
            BannerUnit = bannerUnit!,
            Interstitials = interstitials,
            Banners = banners,
        };
    }

    private static HouseInterstitialAd? Advert(JsonNode node, string at, IReadOnlyDictionary<string, Sprite> sprites, List<string> errors)
    {
        if (node.Kind != JsonKind.Object)
        {
            errors.Add($"{FileName}:{node.Line}: {at}: expected an object of {string.Join(", ", AdvertKeys)}, found {node.Describe()}");
            return null;
        }
        var before = errors.Count;
        var values = Members(node, AdvertKeys, at, errors);
        var headline = Text(values, "headline", node, errors, at);
        var footer = Text(values, "footer", node, errors, at);
        var lines = new List<string>();
        var items = List(values, "lines", node, errors, at);
        foreach (var (item, itemAt) in items)
            if (TextValue(item, itemAt, errors) is { } line) lines.Add(line);
        if (items.Count > MaxLines && values.TryGetValue("lines", out var list))
            errors.Add($"{FileName}:{list.Line}: {at}.lines: at most {MaxLines} lines fit the card, found {items.Count}");

        Sprite? image = null;
        if (!values.TryGetValue("image", out var imageNode))
            errors.Add($"{FileName}:{node.Line}: {at}: missing \"image\"");
        else if (imageNode.Kind == JsonKind.Null) { }
        else if (TextValue(imageNode, $"{at}.image", errors) is { } name && !sprites.TryGetValue(name, out image))
            errors.Add($"{FileName}:{imageNode.Line}: {at}.image: no sprite \"{name}\" in the atlas");

        return errors.Count > before ? null : new HouseInterstitialAd(headline!, lines, image, footer!);
    }

    // The members of an object by key; unknown and repeated keys are errors.
    private static Dictionary<string, JsonNode> Members(JsonNode node, string[] keys, string what, List<string> errors)
    {
        var values = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        foreach (var (name, line, value) in node.Members)
        {
            if (Array.IndexOf(keys, name) < 0)
                errors.Add($"{FileName}:{line}: unknown key \"{name}\" in {what} (it takes {string.Join(", ", keys)})");
            else if (!values.TryAdd(name, value))
                errors.Add($"{FileName}:{line}: \"{name}\" is given twice");
        }
        return values;
    }

    private static string? Text(Dictionary<string, JsonNode> values, string key, JsonNode owner, List<string> errors, string? at = null)
    {
        var where = at is null ? key : $"{at}.{key}";
        if (values.TryGetValue(key, out var node)) return TextValue(node, where, errors);
        errors.Add($"{FileName}:{owner.Line}: missing \"{key}\"{(at is null ? "" : $" in {at}")}");
        return null;
    }

    private static string? TextValue(JsonNode node, string where, List<string> errors)
    {
        if (node.Kind == JsonKind.String && node.Text.Trim().Length > 0) return node.Text;
        errors.Add($"{FileName}:{node.Line}: {where}: expected a non-empty text, found {node.Describe()}");
        return null;
    }

    // The items of a non-empty array with their names for messages, e.g. "interstitials[1]".
    private static List<(JsonNode Item, string At)> List(Dictionary<string, JsonNode> values, string key, JsonNode owner, List<string> errors, string? at = null)
    {
        var where = at is null ? key : $"{at}.{key}";
        var items = new List<(JsonNode, string)>();
        if (!values.TryGetValue(key, out var node))
            errors.Add($"{FileName}:{owner.Line}: missing \"{key}\"{(at is null ? "" : $" in {at}")}");
        else if (node.Kind != JsonKind.Array || node.Items.Count == 0)
            errors.Add($"{FileName}:{node.Line}: {where}: expected a non-empty array, found {(node.Kind == JsonKind.Array ? "an empty one" : node.Describe())}");
        else
            for (var i = 0; i < node.Items.Count; i++) items.Add((node.Items[i], $"{where}[{i}]"));
        return items;
    }
}
