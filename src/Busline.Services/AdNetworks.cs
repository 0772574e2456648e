/*
 * Turns networks.json into advert slots and decides how each request for one comes out. Parse
 * checks the entries in file order and throws at the first one it rejects, so no partly loaded set
 * is handed out. Afterwards Find picks a slot by network and kind, and Next is called once per
 * request. Each slot's request counter is the only state that changes after loading.
 */
using System.Text.Json;

namespace Busline.Services;

public enum FillMode { Fill, NoFill, Fail, Rate }

public enum AdOutcome { Fill, NoFill, Fail }

/// <summary>
/// One kind of advert of one stand-in network as networks.json sets it up. A fill rate decides
/// each request from the seed and the request's number since the server started, so a fresh
/// server answers the same sequence of fills and no-fills every time.
/// </summary>
public sealed class AdSlot
{
    /// <summary>
    /// Counted per slot, so requests for one slot don't shift the sequence of another.
    /// </summary>
    private long _requests;

    public required string Network { get; init; }
    public required string Kind { get; init; }
    public required FillMode Mode { get; init; }
    /// <summary>
    /// Stays 0 unless Mode is Rate.
    /// </summary>
    public double Rate { get; init; }
    public long Seed { get; init; }
    public required string Title { get; init; }
    public string? Picture { get; init; }
    public int Seconds { get; init; }

    public AdOutcome Next()
    {
        // Increment returns the new count, so subtracting 1 numbers requests from 0. Being atomic,
        // it gives simultaneous requests different numbers. Requests count in every mode, though
        // only Rate uses the number.
        long n = Interlocked.Increment(ref _requests) - 1;
        // Draw stays below 1, so rate 0 never fills and rate 1 always does. At rate 0.25 a draw of
        // 0.2 fills and one of exactly 0.25 does not.
        return Mode switch
        {
            FillMode.Fill => AdOutcome.Fill,
            FillMode.NoFill => AdOutcome.NoFill,
            FillMode.Fail => AdOutcome.Fail,
            _ => Draw(Seed, n) < Rate ? AdOutcome.Fill : AdOutcome.NoFill,
        };
    }

    /// <summary>A number in [0, 1) for request <paramref name="n"/> (SplitMix64 of seed and n).</summary>
    public static double Draw(long seed, long n)
    {
        // The result depends on seed and n alone. Overflow is meant to wrap modulo 2^64, and a
        // negative seed enters as its bit pattern.
        ulong z = unchecked((ulong)seed + (ulong)(n + 1) * 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        // Keeps the top 53 bits, as many as a double holds exactly, and scales them by 2^-53. The
        // largest result is 1 - 2^-53, so 1 is never reached.
        return (z >> 11) * (1.0 / (1UL << 53));
    }
}

/// <summary>The stand-in ad networks of networks.json.</summary>
public sealed class AdNetworks
{
    /// <summary>
    /// Parse compares with these exactly, so "Rewarded" in the file is rejected, while Find
    /// lower-cases its argument and accepts it.
    /// </summary>
    public static readonly string[] Kinds = ["interstitial", "rewarded"];

    private readonly Dictionary<(string, string), AdSlot> _slots;

    private AdNetworks(List<AdSlot> slots)
    {
        Slots = slots;
        // Network names are lower-cased here as in Find. Kinds need no folding, because Parse
        // admits only the lower-case names.
        _slots = slots.ToDictionary(s => (s.Network.ToLowerInvariant(), s.Kind), s => s);
    }

    /// <summary>In the order of the file.</summary>
    public IReadOnlyList<AdSlot> Slots { get; }

    public AdSlot? Find(string network, string kind)
        => _slots.GetValueOrDefault((network.ToLowerInvariant(), kind.ToLowerInvariant()));

    /// <summary>
    /// Reads networks.json: <c>{ "networks": { NAME: { KIND: { "fill": "fill" | "nofill" | "fail" | RATE,
    /// "seed": N, "title": "...", "picture": "file.png", "seconds": N } } } }</c>.
    /// </summary>
    public static AdNetworks Parse(string json, Func<string, bool> pictureExists)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new DataFolderException($"networks.json is not valid JSON: {e.Message}");
        }
        // The document is disposed when Parse returns or throws; slots hold only strings and
        // numbers copied out of it.
        using var _ = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("networks", out var networks) || networks.ValueKind != JsonValueKind.Object)
            throw new DataFolderException("networks.json: expected an object with a \"networks\" object.");
        var slots = new List<AdSlot>();
        // Ignores case because the lookup does: "Acme" and "acme" would end up under one key.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var network in networks.EnumerateObject())
        {
            string name = network.Name;
            if (!DataFolder.IsSafeSegment(name))
                throw new DataFolderException($"networks.json: '{name}' is not a usable network name (letters, digits, '-', '_', '.').");
            if (!seen.Add(name))
                throw new DataFolderException($"networks.json: network '{name}' appears twice.");
            if (network.Value.ValueKind != JsonValueKind.Object)
                throw new DataFolderException($"networks.json: {name} should be an object of kinds.");
            foreach (var kind in network.Value.EnumerateObject())
            {
                if (!Kinds.Contains(kind.Name))
                    throw new DataFolderException($"networks.json: {name} has an unknown kind '{kind.Name}' (interstitial or rewarded).");
                slots.Add(ParseSlot(name, kind.Name, kind.Value, pictureExists));
            }
        }
        return new AdNetworks(slots);
    }

    private static AdSlot ParseSlot(string network, string kind, JsonElement e, Func<string, bool> pictureExists)
    {
        string where = $"networks.json: {network}/{kind}";
        if (e.ValueKind != JsonValueKind.Object)
            throw new DataFolderException($"{where} should be an object.");
        if (!e.TryGetProperty("fill", out var fill))
            throw new DataFolderException($"{where} has no \"fill\".");
        FillMode mode;
        double rate = 0;
        if (fill.ValueKind == JsonValueKind.Number)
        {
            rate = fill.GetDouble();
            if (!(rate >= 0 && rate <= 1))
                throw new DataFolderException($"{where}: a fill rate must be between 0 and 1, not {fill.GetRawText()}.");
            mode = FillMode.Rate;
        }
        else
        {
            mode = fill.ValueKind == JsonValueKind.String ? fill.GetString() switch
            {
                "fill" => FillMode.Fill,
                "nofill" => FillMode.NoFill,
                "fail" => FillMode.Fail,
                _ => throw new DataFolderException($"{where}: fill should be \"fill\", \"nofill\", \"fail\" or a rate 0..1, not {fill.GetRawText()}."),
            } : throw new DataFolderException($"{where}: fill should be \"fill\", \"nofill\", \"fail\" or a rate 0..1, not {fill.GetRawText()}.");
        }

        // Slots that give no seed share 1, so at equal rates they produce the same sequence.
        long seed = 1;
        if (e.TryGetProperty("seed", out var seedValue) && !seedValue.TryGetInt64(out seed))
            throw new DataFolderException($"{where}: seed should be a whole number.");

        // The default survives only if "seconds" is absent, since TryGetInt32 overwrites it. A
        // fraction such as 2.5 is refused.
        int seconds = kind == "rewarded" ? 5 : 0;
        if (e.TryGetProperty("seconds", out var secondsValue) && (!secondsValue.TryGetInt32(out seconds) || seconds < 0 || seconds > 600))
            throw new DataFolderException($"{where}: seconds should be a whole number 0..600.");

        string? picture = e.TryGetProperty("picture", out var pictureValue) ? pictureValue.GetString() : null;
        // A slot that can never fill, including one with rate 0, may leave out its picture.
        bool canFill = mode is FillMode.Fill || (mode is FillMode.Rate && rate > 0);
        if (canFill && picture is null)
            throw new DataFolderException($"{where} can fill but names no \"picture\".");
        // A named picture is checked even if the slot cannot fill. The name test runs first, so
        // pictureExists sees only names that passed it.
        if (picture is not null && (!DataFolder.IsSafeSegment(picture) || !pictureExists(picture)))
            throw new DataFolderException($"{where}: picture '{picture}' is not in the pictures folder.");

        // A title that is missing or not a string is replaced rather than rejected, giving for
        // example "acme rewarded".
        string title = e.TryGetProperty("title", out var titleValue) && titleValue.ValueKind == JsonValueKind.String
            ? titleValue.GetString()!
            : $"{network} {kind}";
        return new AdSlot
        {
            Network = network, Kind = kind, Mode = mode, Rate = rate, Seed = seed,
            Title = title, Picture = picture, Seconds = seconds,
        };
    }
}
