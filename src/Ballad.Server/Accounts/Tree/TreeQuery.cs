using System.Globalization;

namespace Ballad.Server.Accounts.Tree;

/// <summary>
/// An ordered, limited query on the children of one path: OrderByValue, StartAt, EndAt,
/// LimitToFirst or LimitToLast, as the game applies them in order. A query returns at most
/// <see cref="MaxRows"/> children; only numeric children take part in value order.
/// </summary>
public sealed record TreeQuery(bool OrderByValue, double? StartAt, double? EndAt, int? LimitToFirst, int? LimitToLast)
{
    public const int MaxRows = 999;

    public int Limit => Math.Min(LimitToFirst ?? LimitToLast ?? MaxRows, MaxRows);

    /// <summary>The query of a request's parameters, null when there is none; an error text for a bad one.</summary>
    public static (TreeQuery? Query, string? Error) FromQueryString(IQueryCollection q)
    {
        string[] names = ["orderBy", "startAt", "endAt", "limitToFirst", "limitToLast"];
        if (!names.Any(q.ContainsKey))
        {
            return (null, null);
        }
        var order = q["orderBy"].ToString();
        if (order != "value")
        {
            return (null, "orderBy must be \"value\"");
        }
        double? Number(string name)
        {
            var text = q[name].ToString();
            return text.Length == 0 ? null
                : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v
                : double.NaN;
        }
        int? Limit(string name)
        {
            var text = q[name].ToString();
            return text.Length == 0 ? null
                : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= MaxRows ? v
                : -1;
        }
        var start = Number("startAt");
        var end = Number("endAt");
        var first = Limit("limitToFirst");
        var last = Limit("limitToLast");
        if (start is double.NaN || end is double.NaN)
        {
            return (null, "startAt and endAt must be numbers");
        }
        if (first == -1 || last == -1)
        {
            return (null, "limits must be whole numbers from 1 to " + MaxRows);
        }
        if (first is not null && last is not null)
        {
            return (null, "limitToFirst and limitToLast do not go together");
        }
        return (new TreeQuery(true, start, end, first, last), null);
    }
}
