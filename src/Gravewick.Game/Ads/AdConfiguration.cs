namespace Gravewick.Game.Ads;

/// <summary>
/// The remote advertising configuration: two records split at "&gt;", each of at least six
/// fields split at "*", read exactly as sent (nothing trimmed). Field 0 is never read; fields
/// 1..4 are ids; field 5 turns the network on only when it is exactly "0".
/// </summary>
public sealed record AdConfiguration(AdConfiguration.Network Primary, AdConfiguration.Network Secondary)
{
    /// <summary>One network's record.</summary>
    public sealed record Network(bool Enabled, string AppId, string BannerId, string InterstitialId, string RewardedId);

    /// <summary>
    /// Parses a body. Returns null when it is not well formed: fewer than two records, or fewer
    /// than six fields in either of the first two.
    /// </summary>
    public static AdConfiguration? Parse(string? _body)
    {
        if (_body is null)
        {
            return null;
        }

        var records = _body.Split('>');
        if (records.Length < 2)
        {
            return null;
        }

        var primary = ParseRecord(records[0]);
        var secondary = ParseRecord(records[1]);
        return primary is null || secondary is null ? null : new AdConfiguration(primary, secondary);
    }

    private static Network? ParseRecord(string _record)
    {
        var fields = _record.Split('*');
        if (fields.Length < 6)
        {
            return null;
        }

        return new Network(fields[5] == "0", fields[1], fields[2], fields[3], fields[4]);
    }
}
