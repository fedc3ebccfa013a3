using System.Globalization;

namespace Kerbside.Game.Kits.Ads;

/// <summary>
/// How the local ad network behaves: the wait before a request is answered, the share of loads
/// that find an advert, and the share of requests (initialisation, loads, shows) that fail.
/// The default is a network that always works.
/// </summary>
public sealed record AdNetworkSettings
{
    public const int MaxLatencyMs = 60_000;

    /// <summary>0..1: share of loads that find an advert (the rest report no fill).</summary>
    public double Fill { get; init; } = 1.0;
    /// <summary>Milliseconds from a request to its answer.</summary>
    public int LatencyMs { get; init; } = 800;
    /// <summary>0..1: share of requests that fail outright.</summary>
    public double Fail { get; init; }
    /// <summary>No network at all: initialisation fails.</summary>
    public bool Off { get; init; }
    /// <summary>
    /// Of the network's own random source (which advert, the fill and fail rolls); none gives a new
    /// one each run. A replayed or recorded play sets it so the same adverts come at the same frames.
    /// </summary>
    public int? Seed { get; init; }

    public static AdNetworkSettings Default { get; } = new();

    public override string ToString() => Off ? "off"
        : string.Create(CultureInfo.InvariantCulture, $"fill={Fill},latency={LatencyMs},fail={Fail}");

    /// <summary>
    /// "off", or comma-separated "fill=F", "latency=MS", "fail=F" (each at most once; the others
    /// keep their defaults). Null with <paramref name="error"/> set when the text is not that.
    /// </summary>
    public static AdNetworkSettings? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "--ads needs 'off' or settings like fill=0.9,latency=800,fail=0";
            return null;
        }
        if (text.Trim() == "off") return new AdNetworkSettings { Off = true };

        var s = new AdNetworkSettings();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in text.Split(','))
        {
            string part = raw.Trim();
            int eq = part.IndexOf('=');
            string name = eq < 0 ? part : part[..eq].Trim();
            string value = eq < 0 ? "" : part[(eq + 1)..].Trim();
            if (eq < 0 || name.Length == 0)
            {
                error = $"--ads: '{part}' is not name=value (names: fill, latency, fail; or 'off' alone)";
                return null;
            }
            if (!seen.Add(name))
            {
                error = $"--ads: '{name}' is given twice";
                return null;
            }
            switch (name)
            {
                case "fill":
                    if (!Share(value, out double fill)) { error = $"--ads: fill needs a number from 0 to 1, not '{value}'"; return null; }
                    s = s with { Fill = fill };
                    break;
                case "fail":
                    if (!Share(value, out double fail)) { error = $"--ads: fail needs a number from 0 to 1, not '{value}'"; return null; }
                    s = s with { Fail = fail };
                    break;
                case "latency":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int ms) || ms > MaxLatencyMs)
                    {
                        error = $"--ads: latency needs whole milliseconds from 0 to {MaxLatencyMs}, not '{value}'";
                        return null;
                    }
                    s = s with { LatencyMs = ms };
                    break;
                default:
                    error = $"--ads: unknown setting '{name}' (names: fill, latency, fail; or 'off' alone)";
                    return null;
            }
        }
        return s;
    }

    static bool Share(string v, out double share) =>
        double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out share) && share >= 0 && share <= 1;
}
